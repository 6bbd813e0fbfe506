/*
 * Checks the mapping between screen and world points, its left-right and up-down sense, and the
 * choice of Camera.main. MakeCamera builds the cameras inside a scene builder, which has run by
 * the time LoadScene returns, so the tests can use the captured variables straight away. The
 * mapping tests go through the camera's own conversions in both directions, so a sign or axis
 * error in one of them shows up as a mismatch.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The default tag makes the camera a candidate for Camera.main; pass another tag to keep it
    /// out. The field of view is set here so that the projection does not rest on the component's
    /// default.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = "MainCamera")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.SetPositionAndRotation(position, rotation);
        var c = go.AddComponent<Camera>();
        c.fieldOfView = 60f;
        return c;
    }

    [Theory]
    [InlineData(270f, 480f, 5f)]
    [InlineData(0f, 0f, 2f)]
    [InlineData(540f, 960f, 30f)]
    [InlineData(100f, 800f, 0.5f)]
    public void Screen_point_ray_and_world_to_screen_round_trip(float x, float y, float depth)
    {
        using var host = new TestHost();
        Camera cam = null!;
        host.LoadScene("s", _ => cam = MakeCamera(new Vector3(1, 2, -3), Mathx.Euler(20f, 35f, 5f)));
        // The Z of a screen point is its depth from the camera, which is why back.Z must return
        // the same depth.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // Any distance along the ray must land on the same pixel. Only X and Y are compared, since
        // the 7 units are measured along the ray and not as depth.
        var onRay = cam.WorldToScreenPoint(ray.GetPoint(7f));
        Assert.Equal(x, onRay.X, 2);
        Assert.Equal(y, onRay.Y, 2);
    }

    [Theory]
    [InlineData(0f, true)]     // looking along +z: +x is on the right
    [InlineData(180f, false)]  // looking along -z: +x is on the left
    public void Plus_x_is_on_the_right_when_looking_along_plus_z(float yaw, bool right)
    {
        using var host = new TestHost();
        Camera cam = null!;
        host.LoadScene("s", _ => cam = MakeCamera(Vector3.Zero, Mathx.Euler(0, yaw, 0)));
        // Keeps the test point in front of the eye: yaw 180 looks along -z, so the point goes to z
        // = -10.
        float ahead = yaw == 0f ? 10f : -10f;
        var s = cam.WorldToScreenPoint(new Vector3(2, 1, ahead));
        Assert.Equal(right, s.X > Screen.width / 2f);
        Assert.True(s.Y > Screen.height / 2f, "a point above the eye is in the upper half (y from the bottom)");
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, ahead));
        Assert.Equal(Screen.width / 2f, centre.X, 3);
        Assert.Equal(Screen.height / 2f, centre.Y, 3);
        // Picking at the right half of the screen goes toward the side the point was drawn on.
        var ray = cam.ScreenPointToRay(new Vector2(Screen.width * 0.75f, Screen.height / 2f));
        Assert.Equal(right, ray.direction.X > 0);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        using var host = new TestHost();
        Camera untagged = null!, first = null!, second = null!;
        host.LoadScene("s", _ =>
        {
            untagged = MakeCamera(Vector3.Zero, Quaternion.Identity, "Untagged");
            first = MakeCamera(Vector3.Zero, Quaternion.Identity);
            second = MakeCamera(Vector3.Zero, Quaternion.Identity);
        });
        Assert.Same(first, Camera.main);
        // The untagged camera was created first and stays enabled throughout, yet it is never
        // chosen. Disabling the component or deactivating its object both take a camera out of the
        // search.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.NotNull(untagged);
    }
}
