/*
 * Checks the camera maths through a headless host whose screen the expected numbers put at 640 by
 * 1136 pixels, with y running up. CameraTests gets a host and main camera from Setup, which hands
 * the host over to the test to dispose, and then compares world, screen and viewport positions
 * with values worked out by hand. RaylibSpaceTests takes the same engine matrices through the
 * RaylibSpace conversions and demands the same screen position, so a change to one side of the
 * mirror must be matched on the other. The winding test depends on that agreement too.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Configures the camera before it joins the node and the node before it is spawned, so the
    /// host first sees the camera with its final settings. At z = -10 and unrotated it looks along
    /// +z at the origin, 10 units away. The caller owns the returned host.
    /// </summary>
    private static (HeadlessHost Host, Camera Cam) Setup(Action<Camera>? configure = null)
    {
        var host = new HeadlessHost();
        var n = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 0, -10) };
        var cam = new Camera();
        configure?.Invoke(cam);
        n.AddComponent(cam);
        host.Spawn(n);
        return (host, cam);
    }

    [Fact]
    public void A_point_right_and_above_of_the_view_axis_lands_right_and_above_the_screen_centre()
    {
        var (host, cam) = Setup();
        // A deconstructed tuple can't be declared with using, so this second local is what
        // disposes the host when the test ends.
        using var _ = host;
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The axis hits the middle of the screen, 640 / 2 = 320 and 1136 / 2 = 568, and Z carries
        // the distance in front of the camera in world units, here 10.
        Assert.Equal(320f, centre.X, 2);
        Assert.Equal(568f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > 320f + 1);
        Assert.Equal(568f, right.Y, 2);
        Assert.True(up.Y > 568f + 1);
    }

    [Theory]
    [InlineData(Projection.Perspective)]
    [InlineData(Projection.Orthographic)]
    public void Screen_to_world_and_the_screen_ray_invert_world_to_screen(Projection p)
    {
        // Sets the values for both projections at once, so the two cases share one setup.
        var (host, cam) = Setup(c => { c.Projection = p; c.FieldOfView = 50; c.OrthographicSize = 4; });
        using var _ = host;
        // Off the axis and turned, so that the inverse has to undo a rotation as well as a
        // translation.
        cam.Node.Position = new Vector3(1, 3, -8);
        cam.Node.LookAt(new Vector3(0, 1, 0));
        var world = new Vector3(0.7f, 1.9f, 1.3f);
        var s = cam.WorldToScreenPoint(world);
        // Works only because s keeps the depth in Z; X and Y alone would fit a whole line of world
        // points.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {s} -> {back}");
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The point lies on the ray.
        var t = Vector3.Dot(world - ray.Origin, ray.Direction);
        // The dot product is the distance along the ray only if Direction has unit length. With
        // any other length GetPoint(t) would miss the point, so the next assert covers that too.
        Assert.True(t > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(t), world) < 1e-3f);
    }

    [Fact]
    public void Orthographic_size_is_half_the_visible_height()
    {
        var (host, cam) = Setup(c => { c.Projection = Projection.Orthographic; c.OrthographicSize = 5; });
        using var _ = host;
        // A size of 5 shows y from -5 to 5, so y = 5 lands on the top edge at 1136 and y = -5 on
        // the bottom edge at 0. The second point is 3 units deeper to show that depth doesn't
        // change the scale.
        Assert.Equal(1136f, cam.WorldToScreenPoint(new Vector3(0, 5, 0)).Y, 2);
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, -5, 3)).Y, 2);
        var a = cam.ScreenPointToRay(new Vector2(10, 10));
        var b = cam.ScreenPointToRay(new Vector2(600, 1000));
        Assert.True(Vector3.Distance(a.Direction, b.Direction) < 1e-5f, "orthographic rays are parallel");
    }

    [Fact]
    public void A_viewport_maps_into_its_part_of_the_screen()
    {
        // Two lanes side by side: the right lane camera sees its centre at x = 480.
        var (host, cam) = Setup(c => c.Rect = new RectF(0.5f, 0, 0.5f, 1));
        using var _ = host;
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The viewport starts at 0.5 * 640 = 320 and is 320 wide, so its centre is 320 + 160 =
        // 480. The aspect comes from the viewport and not from the whole screen.
        Assert.Equal(480f, centre.X, 2);
        Assert.Equal(320f / 1136f, cam.Aspect, 4);
        var hit = cam.ScreenToWorldPoint(new Vector3(480, 568, 10));
        Assert.True(hit.Length() < 1e-3f);
    }

    [Fact]
    public void Main_finds_the_tagged_enabled_camera_and_cameras_sort_by_depth()
    {
        var (host, cam) = Setup(c => c.Depth = 5);
        using var _ = host;
        var other = new Node("Ui Camera");
        var oc = new Camera { Depth = -1 };
        other.AddComponent(oc);
        host.Spawn(other);
        Assert.Same(cam, Camera.GetMain(host));
        // Lower depth comes first: -1 before 5, although oc was spawned later.
        Assert.Equal(new[] { oc, cam }, Camera.AllCameras(host));
        cam.Enabled = false;
        Assert.Null(Camera.GetMain(host));
    }

    [Fact]
    public void The_main_camera_is_the_first_tagged_one_that_is_on_and_cameras_of_one_depth_draw_in_scene_order()
    {
        using var host = new HeadlessHost();
        // Spawns the node itself only when it has no parent; otherwise it enters the scene through
        // a parent that the host already holds.
        Camera Add(string name, string tag, float depth, Node? parent = null)
        {
            var n = new Node(name) { Tag = tag };
            var c = new Camera { Depth = depth };
            n.AddComponent(c);
            if (parent is null) host.Spawn(n); else n.SetParent(parent, false);
            return c;
        }
        var hidden = Add("hidden", Camera.MainCameraTag, 0);
        hidden.Node.SetActive(false);
        var root = host.CreateNode("root");
        var off = Add("off", Camera.MainCameraTag, 0, root);
        off.Enabled = false;
        var ui = Add("ui", "Untagged", 1, root);
        var main = Add("main", Camera.MainCameraTag, 0, root);
        var back = Add("back", "Untagged", 0);
        // Both earlier tagged cameras are passed over, one for its inactive node and one for being
        // disabled.
        Assert.Same(main, Camera.GetMain(host));
        // main and back tie at depth 0 and keep scene order: main sits under root, which comes
        // before back, though neither was added first. The hidden and disabled cameras are left
        // out.
        Assert.Equal(new[] { main, back, ui }, Camera.AllCameras(host));
        hidden.Node.SetActive(true);
        Assert.Same(hidden, Camera.GetMain(host));
    }

    [Fact]
    public void Rendering_once_into_a_target_headless_fills_it_with_the_clear_colour()
    {
        var (host, cam) = Setup(c => { c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = new Color(1, 0, 0, 1); });
        using var _ = host;
        using var rt = new RenderTexture(256, 256);
        cam.TargetTexture = rt;
        // With a target texture the size comes from the texture, no longer from the screen.
        Assert.Equal((256, 256), cam.TargetSize);
        cam.Render();
        Assert.Equal(1, rt.RenderCount);
        var px = rt.ReadPixels();
        Assert.Equal(new Color(1, 0, 0, 1), px.GetPixel(128, 128));
    }
}

/// <summary>The mirror into raylib's right-handed space, checked with raylib's own matrix maths (no window needed).</summary>
public class RaylibSpaceTests
{
    [Fact]
    public void The_mirrored_pipeline_puts_plus_x_on_the_right_and_matches_the_camera_maths()
    {
        using var host = new HeadlessHost();
        var n = new Node("cam") { Position = new Vector3(0.5f, 1, -6) };
        var cam = new Camera { FieldOfView = 60 };
        n.AddComponent(cam);
        host.Spawn(n);
        n.LookAt(new Vector3(0, 0.5f, 0));

        // System.Numerics multiplies row vectors, so the left factor acts first: rotate, then
        // move.
        var model = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(0.2f, 0.1f, 0.4f);
        foreach (var local in new[] { new Vector3(1.5f, 0, 0), new Vector3(-1, 0.5f, 0.5f), new Vector3(0, -1, 2) })
        {
            // What raylib does: model (raylib layout), then view and projection, in raylib's multiplication order.
            var rlModel = RaylibSpace.ModelMatrix(model);
            var rlView = RaylibSpace.ToRaylib(RaylibSpace.ViewMatrix(cam.WorldToCameraMatrix));
            var rlProj = RaylibSpace.ToRaylib(cam.ProjectionMatrix);
            var mvp = Raylib_cs.Raymath.MatrixMultiply(Raylib_cs.Raymath.MatrixMultiply(rlModel, rlView), rlProj);
            // Raylib's layout keeps the translation in the fourth column, hence the column product
            // here instead of Vector4.Transform.
            var clip = TransformColumn(mvp, new Vector4(local, 1));
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);

            var world = Vector3.Transform(local, model);
            var vp = cam.WorldToViewportPoint(world);
            // Viewport coordinates run from 0 to 1 and clip space from -1 to 1, so 0.5 becomes 0
            // and 1 stays 1.
            Assert.Equal(vp.X * 2 - 1, ndc.X, 4);
            Assert.Equal(vp.Y * 2 - 1, ndc.Y, 4);
        }

        // And plainly: a point at +x of the view lands right of the centre.
        var right = Vector3.Transform(new Vector3(0, 0.5f, 0), Matrix4x4.Identity) + n.Right * 2;
        Assert.True(cam.WorldToViewportPoint(right).X > 0.5f);
    }

    [Fact]
    public void Raylib_layout_matrices_move_points_like_ours_after_the_mirror()
    {
        var m = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var p = new Vector3(0.3f, -0.4f, 0.5f);
        // p goes in unmirrored, so ModelMatrix has to contain the mirror itself. Mesh vertices can
        // then stay in engine space.
        var theirs = Raylib_cs.Raymath.Vector3Transform(p, RaylibSpace.ModelMatrix(m));
        var ours = RaylibSpace.ToRaylib(Vector3.Transform(p, m));
        Assert.True(Vector3.Distance(theirs, ours) < 1e-4f);
    }

    [Fact]
    public void A_front_face_comes_out_counter_clockwise_on_screen_after_the_winding_flip()
    {
        // A quad facing a camera that looks along +z: its front is clockwise as the camera sees it.
        var quad = PrimitiveMesh.Quad();
        var proj = Camera.BuildProjection(Projection.Perspective, 60, 1, 1, 0.1f, 100);
        // Puts the quad 5 units ahead, as a camera at z = -5 would see it.
        var view = Matrix4x4.CreateTranslation(0, 0, 5);
        var idx = quad.Triangles.Select(i => (ushort)i).ToArray();
        // Swaps the order in place. The mirrored pipeline keeps screen positions, so the engine's
        // clockwise fronts would otherwise still be clockwise on screen.
        RaylibSpace.FlipWinding(idx);
        for (int t = 0; t < idx.Length; t += 3)
        {
            var s = new Vector2[3];
            for (int k = 0; k < 3; k++)
            {
                var c = Vector4.Transform(new Vector4(quad.Vertices[idx[t + k]], 1), view * proj);
                s[k] = new Vector2(c.X / c.W, c.Y / c.W);
            }
            // Twice the signed area of the triangle. For (0,0), (1,0), (0,1) it is 1 * 1 - 0 * 0 =
            // 1, and positive means counter-clockwise with y up.
            float cross = (s[1].X - s[0].X) * (s[2].Y - s[0].Y) - (s[1].Y - s[0].Y) * (s[2].X - s[0].X);
            Assert.True(cross > 0, "GL keeps counter-clockwise triangles (y up)");
        }
    }

    /// <summary>
    /// Multiplies each matrix row with v as a column. Vector4.Transform would treat v as a row and
    /// so apply the transpose.
    /// </summary>
    private static Vector4 TransformColumn(Matrix4x4 rl, Vector4 v) => new(
        rl.M11 * v.X + rl.M12 * v.Y + rl.M13 * v.Z + rl.M14 * v.W,
        rl.M21 * v.X + rl.M22 * v.Y + rl.M23 * v.Z + rl.M24 * v.W,
        rl.M31 * v.X + rl.M32 * v.Y + rl.M33 * v.Z + rl.M34 * v.W,
        rl.M41 * v.X + rl.M42 * v.Y + rl.M43 * v.Z + rl.M44 * v.W);
}
