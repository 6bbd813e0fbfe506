/*
 * Decides once, in Start, whether the wall stays: a current level below showAfter deactivates its
 * object, so with 5, level 4 hides it and level 5 keeps it.
 */
using Engine.Injection;
using Tobrin;

namespace Kavari
{
    /// <summary>A wall that appears only from level <see cref="showAfter"/> on.</summary>
    public class Wall : Behaviour
    {
        public int showAfter = 5;
        [Inject] StorageManager _storageManager = null!;

        protected override void Start()
        {
            if (_storageManager is null)
            {
                Debug.LogWarning($"Wall: no StorageManager for '{gameObject.name}'; the wall stays");
                return;
            }
            if (_storageManager.CurrentLevel < showAfter) gameObject.SetActive(false);
        }
    }
}
