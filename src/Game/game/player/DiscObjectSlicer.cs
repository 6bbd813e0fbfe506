/*
 * Supplies the two ends of a slice for SliceableObjectBase: PrepareData hands over the object with
 * its colliders and the cutting plane, and OnSliceFinished pushes the positive half up and gives
 * both halves their dead look.
 */
using Engine.Physics;
using Engine.Slicing;
using Plane = Engine.Maths.Plane;

namespace Kavari
{
    /// <summary>A level prop the disc blade cuts in two: the upper half is pushed up and both halves turn dead.</summary>
    public class DiscObjectSlicer : SliceableObjectBase
    {
        public const float PushForce = 10f;

        protected override SliceRequest? PrepareData(Plane plane)
        {
            var colliders = GetComponentsInChildren<Collider>();
            return new SliceRequest(new StaticObjectManager(gameObject, plane, colliders), plane);
        }

        protected override void OnSliceFinished(SliceResult result)
        {
            if (!result.sliced || result.positive is null || result.negative is null) return;
            var pos = result.positive.GetComponent<ObjectSliced>();
            var neg = result.negative.GetComponent<ObjectSliced>();
            // Both halves are checked before either is touched, so a cut never leaves one half
            // dead and the other unchanged.
            if (pos is null || neg is null)
            {
                Debug.LogWarning("DiscObjectSlicer: a half has no ObjectSliced; the cut halves keep their looks", this);
                return;
            }
            pos.AddForce(Mathx.Up, PushForce);
            pos.ChangeVisual();
            neg.ChangeVisual();
        }
    }
}
