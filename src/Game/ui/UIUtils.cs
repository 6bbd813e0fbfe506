using System.Collections;
using System.Globalization;

namespace Tobrin
{
    /// <summary>Number display helpers shared by the interface: K/M/B abbreviation and the count-up of a shown integer.</summary>
    public class UIUtils : Behaviour
    {
        /// <summary>
        /// The number abbreviated with one decimal and K, M or B. The M/B choice is made on the float value,
        /// so numbers whose float rounds to a billion already read 1.0B.
        /// </summary>
        public string MakeKmb(int num)
        {
            if (num < 1000) return num.ToString(CultureInfo.CurrentCulture);
            float f = num;
            float value;
            string suffix;
            if (num <= 999_999) { value = f / 1000f; suffix = "K"; }
            else if (f < 1e9f) { value = f / 1e6f; suffix = "M"; }
            else { value = f / 1e9f; suffix = "B"; }
            return ((double)value).ToString("F1", CultureInfo.CurrentCulture) + suffix;
        }

        /// <summary>
        /// A routine (not started) that reports the values from <paramref name="from"/> to <paramref name="to"/>
        /// over <paramref name="duration"/> seconds of game time, once per frame, then the final value and
        /// the completion. A duration of 0 or less finishes in the first step.
        /// </summary>
        public IEnumerator IncrementScore(int from, int to, float duration, Action<int>? onUpdate = null, Action? onComplete = null)
        {
            int start = from;
            float timer = 0f;
            while (timer < duration)
            {
                float t = timer / duration;
                onUpdate?.Invoke((int)(start + ((float)to - start) * t));
                yield return null;
                timer += Time.deltaTime;
            }
            onUpdate?.Invoke(to);
            onComplete?.Invoke();
        }
    }
}
