/*
 * Checks the three parts of the camera rig: the player camera that follows and turns, the spring
 * arm that shortens in front of walls, and the hider that moves blocking scenery away. Rig builds
 * the same chain of root, pivot, arm end and camera for each test, with the parts sharing its
 * transforms. Rotation and screen settings are tested by direct calls, the rest by stepping the
 * host. The hider's tests start from StillRig, put walls between camera and player with Wall, and
 * read the outcome with Hidden.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

public class PlayerCameraTests
{
    // A rig as the scene builds it: root, pivot, arm end, camera; the arm on the pivot, the hider on the camera.
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Host is set by its property initializer, which runs before this body, so World can be
        /// used from the first line. The arm end is shared: the player camera sets its distance
        /// from the screen settings, and the spring arm moves it during frames.
        /// </summary>
        public Rig()
        {
            var root = new SceneObject(World, "rig");
            var pivot = new SceneObject(World, "pivot");
            pivot.Transform.SetParent(root.Transform);
            var end = new SceneObject(World, "arm end");
            end.Transform.SetParent(pivot.Transform);
            var eye = new SceneObject(World, "camera");
            eye.Transform.SetParent(end.Transform);
            Player = root.AddComponent<PlayerCamera>();
            Player.Root = root.Transform;
            Player.Pivot = pivot.Transform;
            Player.Collision = end.Transform;
            Player.Camera = eye.AddComponent<Camera>();
            Player.ObstacleDetection = eye.AddComponent<CameraObstacleDetection>();
            // The two settings differ in each value, so a test can tell which one was applied.
            Player.PortraitSettings = new PortraitSettings { fov = 50, z = -4, pivotY = 1.5f };
            Player.LandscapeSettings = new PortraitSettings { fov = 40, z = -6, pivotY = 1 };
            Arm = pivot.AddComponent<CameraSpringArm>();
            Arm.Collision = end.Transform;
            Arm.Camera = Player.Camera;
            Arm.SpeedDamp = 0.05f;
        }

        public HeadlessHost Host { get; } = new();

        public World World => Host.World;

        public PlayerCamera Player { get; }

        public CameraSpringArm Arm { get; }

        public CameraObstacleDetection Hider => Player.ObstacleDetection!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The first argument is subtracted from the pitch, which stays within -40 and 50: 60 gives -40
    /// and -70 gives 50. The second is added to the yaw, which drops whole turns but keeps its
    /// sign: 350 + 20 gives 10, 725 gives 5, and 10 - 30 stays at -20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, -10, 0)]
    [InlineData(0, 0, 60, 0, -40, 0)]
    [InlineData(0, 0, -70, 0, 50, 0)]
    [InlineData(0, 350, 0, 20, 0, 10)]
    [InlineData(0, 10, 0, -30, 0, -20)]
    [InlineData(20, 0, 0, 725, 20, 5)]
    public void SetControlRotation_lowers_the_clamped_pitch_and_turns_the_unclamped_yaw(float pitch, float yaw, float x, float y, float expectedPitch, float expectedYaw)
    {
        using var rig = new Rig();
        rig.Player.controlRotation = new Vector2(pitch, yaw);
        rig.Player.SetControlRotation(x, y);
        Assert.Equal(new Vector2(expectedPitch, expectedYaw), rig.Player.GetControlRotation());
    }

    /// <summary>
    /// Type 0 takes the landscape settings, types 1 and 2 the portrait ones. A big player
    /// multiplies arm and pivot by 2.5, so -4 becomes -10 and 1.5 becomes 3.75, while the field of
    /// view stays the same.
    /// </summary>
    [Theory]
    [InlineData(1, false, 50, -4, 1.5f)]
    [InlineData(2, false, 50, -4, 1.5f)]
    [InlineData(0, false, 40, -6, 1)]
    [InlineData(1, true, 50, -10, 3.75f)]
    [InlineData(0, true, 40, -15, 2.5f)]
    public void Screen_types_choose_their_settings_and_a_big_player_scales_arm_and_pivot(int type, bool big, float fov, float armZ, float pivotY)
    {
        using var rig = new Rig();
        rig.Player.SetIsBigPlayer(big);
        rig.Player.OnChangeScreenType(type);
        // No frame runs in this test, so the spring arm has not moved the arm end away from the
        // value just set.
        Assert.Equal((fov, armZ, pivotY), (rig.Player.Camera!.FieldOfView, rig.Player.Collision!.LocalPosition.Z, rig.Player.Pivot!.LocalPosition.Y));
        Assert.Equal(type, Velmora.CommonDataMgr.Instance.ScreenType);
        // Changing the player's size applies the current screen settings again at once, without
        // another screen change.
        rig.Player.SetIsBigPlayer(false);
        Assert.Equal(type == 0 ? -6 : -4, rig.Player.Collision.LocalPosition.Z);
    }

    [Fact]
    public void The_root_follows_the_player_and_turns_with_the_yaw_and_a_null_player_keeps_the_last()
    {
        using var rig = new Rig();
        var player = new SceneObject(rig.World, "player");
        player.Transform.Position = new Vector3(3, 0, 5);
        rig.Player.SetFollowPlayer(player.Transform);
        // The null is ignored, and the hider keeps the same player as the camera.
        rig.Player.SetFollowPlayer(null);
        Assert.Same(player.Transform, rig.Player.GetFollowPlayer());
        Assert.Same(player.Transform, rig.Hider.FollowPlayer);
        // The first frame takes the pitch from the pivot; the drag comes after it.
        rig.Host.Step();
        rig.Player.SetControlRotation(-20, 90);
        // Root and velocity are put back to zero so that the next frame starts the follow from
        // rest at a known place.
        rig.Player.Root!.Position = Vector3.Zero;
        rig.Player.cameraVelocity = Vector3.Zero;

        rig.Host.Step();
        var early = rig.Player.Root!.Position;
        // One frame covers a part of the way, which shows that the follow is smoothed and does not
        // jump.
        Assert.True(early.Length() > 0 && early.Length() < player.Transform.Position.Length(), $"{early}");
        rig.Host.Step(30);
        Assert.True(Vector3.Distance(player.Transform.Position, rig.Player.Root.Position) < 1e-3f);
        // The yaw turns the root and the pitch turns the pivot; the drag of -20 on a pitch of 0
        // became +20.
        Assert.Equal(0, Rotations.Angle(Rotations.Euler(new Vector3(0, 90, 0)), rig.Player.Root.LocalRotation), 1);
        Assert.Equal(0, Rotations.Angle(Rotations.Euler(new Vector3(20, 0, 0)), rig.Player.Pivot!.LocalRotation), 1);
    }

    [Fact]
    public void The_arm_settles_at_three_and_a_border_wall_behind_the_pivot_shortens_it_to_where_the_sphere_touches()
    {
        using var rig = new Rig();
        rig.Host.Step(60);
        // With nothing in the way the arm rests at its own length of 3, not at the -4 or -6 of the
        // screen settings.
        Assert.Equal(-3f, rig.Arm.Collision!.LocalPosition.Z, 3);
        Assert.Equal(new Vector3(0, 0, -rig.Player.Camera!.NearClip), rig.Player.Camera.Transform.LocalPosition);

        // The wall's face is 1.2 behind the pivot, square to the arm.
        var wall = new SceneObject(rig.World, "wall") { Layer = Layers.Border };
        // The wall is 1 thick around z = -1.7, so its near face is at -1.2. The arm end stops at
        // -1.0, which leaves 0.2 for the radius of the sphere.
        wall.Transform.Position = new Vector3(0, 0, -1.7f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 1);
        rig.Host.Step(60);
        Assert.Equal(-1.0f, rig.Arm.Collision.LocalPosition.Z, 3);

        // Scenery on other layers does not stop the arm.
        wall.Layer = 0;
        rig.Host.Step(60);
        Assert.Equal(-3f, rig.Arm.Collision.LocalPosition.Z, 3);
    }

    /// <summary>
    /// Makes a thin wall, 2 by 2 and centred at height 1, on the border layer. The piece takes the
    /// wall's own position as its child; without one the wall still blocks, but there is nothing to
    /// move away.
    /// </summary>
    private static (SceneObject Wall, SceneObject? Piece) Wall(Rig rig, float z, bool withPiece = true)
    {
        var wall = new SceneObject(rig.World, $"wall {z}") { Layer = Layers.Border };
        wall.Transform.Position = new Vector3(0, 1, z);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        if (!withPiece)
        {
            return (wall, null);
        }
        var piece = new SceneObject(rig.World, "Child");
        piece.Transform.SetParent(wall.Transform, keepWorldPosition: false);
        return (wall, piece);
    }

    // The hider's tests place the camera themselves, so the arm stays still.
    private static Rig StillRig(Vector3 camera)
    {
        var rig = new Rig();
        rig.Arm.Enabled = false;
        // The hider sits on the camera object, so this places the camera itself.
        rig.Hider.Transform.Position = camera;
        return rig;
    }

    /// <summary>
    /// Hiding moves a piece far off to the side and leaves it active. The walls in these tests
    /// stand at x = 10 at most, so 500 tells the two states apart.
    /// </summary>
    private static bool Hidden(SceneObject piece) => piece.Transform.Position.X > 500;

    [Fact]
    public void Blocking_border_walls_hide_their_child_for_the_frames_they_block()
    {
        using var rig = StillRig(new Vector3(0, 1, -10));
        var player = new SceneObject(rig.World, "player");
        rig.Hider.FollowPlayer = player.Transform;
        var (_, blocking) = Wall(rig, -5);
        var (bare, _) = Wall(rig, -3, withPiece: false);
        var (_, aside) = Wall(rig, -4);
        // The wall is moved out of the line of sight and its piece goes with it, so its place is
        // noted after the move.
        aside!.Transform.Parent!.Position = new Vector3(10, 1, -4);
        var placeOfAside = aside.Transform.Position;

        rig.Host.Step();
        Assert.True(Hidden(blocking!));
        Assert.False(Hidden(aside));
        Assert.Equal(placeOfAside, aside.Transform.Position);
        // The bare wall at z = -3 blocks as well but has no piece, so it does not enter the list.
        Assert.Single(rig.Hider.obstacleList);

        // The player walks out from behind: the piece comes back the next frame.
        player.Transform.Position = new Vector3(8, 0, 0);
        rig.Host.Step();
        Assert.False(Hidden(blocking!));
        Assert.Equal(new Vector3(0, 1, -5), blocking!.Transform.Position);
        Assert.Null(bare.Transform.FindChild("Child"));
    }

    [Fact]
    public void At_most_ten_walls_hide_in_a_frame_the_nearest_first()
    {
        using var rig = StillRig(new Vector3(0, 1, -20));
        rig.Hider.FollowPlayer = new SceneObject(rig.World, "player").Transform;
        // The walls stand at z = -18 to -7, all crossing the line of sight and ordered by distance
        // from the camera. The ten from -18 to -9 are hidden, and those at -8 and -7 stay.
        var pieces = Enumerable.Range(0, 12).Select(i => Wall(rig, -18 + i).Piece!).ToList();
        rig.Host.Step();
        Assert.Equal(Enumerable.Repeat(true, 10).Concat([false, false]), pieces.Select(Hidden));
    }

    [Fact]
    public void Hidden_pieces_come_back_when_the_player_goes_the_hider_stops_or_is_destroyed_and_a_destroyed_piece_is_passed_over()
    {
        using var rig = StillRig(new Vector3(0, 1, -10));
        var player = new SceneObject(rig.World, "player");
        rig.Hider.FollowPlayer = player.Transform;
        var (_, piece) = Wall(rig, -5);
        var (_, doomed) = Wall(rig, -7);

        rig.Host.Step();
        Assert.True(Hidden(piece!) && Hidden(doomed!));
        // The followed avatar is destroyed: the early return still puts the pieces back.
        player.Destroy();
        // One hidden piece is destroyed while it is away, so putting the pieces back has to skip
        // it and still reach the other.
        doomed!.Destroy();
        rig.Host.Step();
        Assert.False(Hidden(piece!));
        Assert.Empty(rig.Hider.obstacleList);
        // A second frame without a player checks that the restored piece is not moved again.
        rig.Host.Step();
        Assert.False(Hidden(piece!));

        var again = new SceneObject(rig.World, "player again");
        rig.Hider.FollowPlayer = again.Transform;
        rig.Host.Step();
        Assert.True(Hidden(piece!));
        rig.Hider.Enabled = false;
        // No frame runs between disabling and this check, so the hider puts its pieces back as
        // part of being disabled.
        Assert.False(Hidden(piece!));
        rig.Hider.Enabled = true;
        rig.Host.Step();
        Assert.True(Hidden(piece!));
        // DestroyNow takes effect at once, and the piece must return then, since no later frame of
        // the hider could bring it back.
        rig.Hider.SceneObject.DestroyNow();
        Assert.False(Hidden(piece!));
    }
}
