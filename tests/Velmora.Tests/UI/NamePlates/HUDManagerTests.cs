/*
 * Covers a manager that keeps a record per user id in list, each with a plate that follows a
 * target. Removed records move to cacheList, where the next Add picks them up. PlayerUid is set
 * before Add, since the Add for that id stores the PlayerTransform from which distances are
 * measured. A plate is hidden by a scale of zero, set as frames run; m_Active is a separate state
 * that also depends on having a name.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.UI.NamePlates;

/// <summary>3D name plates: records by user id, reuse, the distance rule and the initials.</summary>
public sealed class HUDManagerTests : IDisposable
{
    private readonly PlateScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_removed_plate_is_reused_for_the_next_user_and_dispose_destroys_the_kept_ones_but_not_the_manager()
    {
        var hud = _scene.Hud();
        hud.Add("1", _scene.Target(new Vector3(0, 0, -5)), "Ann");
        var first = hud.list[0].actor3DName!;
        Assert.Equal("1", first.Name);

        hud.Remove("1");
        Assert.Empty(hud.list);
        // The cached record has its uid emptied, so it no longer answers to the removed user.
        Assert.Equal("", hud.cacheList[0].uid);
        Assert.False(first.m_Active);
        hud.Add("2", _scene.Target(new Vector3(0, 0, -5)), "Bob");

        Assert.Same(first, hud.list[0].actor3DName);
        Assert.Equal("2", first.Name);
        Assert.Empty(hud.cacheList);
        // One child shows that the second Add made no new plate.
        Assert.Equal(1, hud.Transform.ChildCount);

        hud.Dispose();
        Assert.Empty(hud.list);
        Assert.Empty(hud.cacheList);
        Assert.True(first.IsDestroyed);
        Assert.False(hud.IsDestroyed);
    }

    [Fact]
    public void Adding_the_player_sets_the_player_transform_and_plates_follow_their_targets()
    {
        var hud = _scene.Hud();
        hud.PlayerUid = "7";
        var player = _scene.Target(new Vector3(1, 0, -5));
        hud.Add("8", _scene.Target(new Vector3(2, 0, -5)), "Other");
        Assert.Null(hud.PlayerTransform);

        hud.Add("7", player, "Me");
        Assert.Same(player, hud.PlayerTransform);
        player.LocalPosition = new Vector3(3, 1, -6);
        _scene.Step();

        Assert.Equal(player.Position, hud.list[1].actor3DName!.Transform.Position);
    }

    public static TheoryData<float, bool, bool> Distances => new()
    {
        // Distance to the player, always shown, shown.
        { 9.99f, false, true },
        { 10f, false, false },
        { 50f, true, true },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_plate_shows_strictly_within_its_limit_of_the_player_or_always_when_told(float distance, bool always, bool shown)
    {
        var hud = _scene.Hud();
        hud.PlayerUid = "me";
        hud.Add("me", _scene.Target(new Vector3(0, 0, -5)), "Me");
        // Called before Add, so it creates the record for this id; Add then completes it at index
        // 1.
        hud.SetAlwayShow("you", always);
        // Y and Z equal the player's, so the X value is the whole distance.
        hud.Add("you", _scene.Target(new Vector3(distance, 0, -5)), "You");
        _scene.Step();

        var plate = hud.list[1].actor3DName!;
        Assert.Equal(shown ? plate.s : Vector3.Zero, plate.Transform.LocalScale);
    }

    [Fact]
    public void Without_a_player_or_with_an_empty_name_a_plate_keeps_its_scale()
    {
        var hud = _scene.Hud();
        hud.Add("you", _scene.Target(new Vector3(0, 0, -5)), "You");
        _scene.Step();
        var plate = hud.list[0].actor3DName!;
        // Hidden at its first run, and no player to measure against.
        Assert.Equal(Vector3.Zero, plate.Transform.LocalScale);

        hud.PlayerUid = "you";
        // Changing PlayerUid is not enough: this second Add reuses the record and stores the
        // player transform. The user is then at distance 0 from itself, so the plate shows.
        hud.Add("you", hud.list[0].targetTransform, "You");
        _scene.Step();
        Assert.Equal(plate.s, plate.Transform.LocalScale);
        plate.SetName(null);
        hud.list[0].targetTransform!.LocalPosition = new Vector3(100, 0, -5);
        _scene.Step();

        // Losing its name turns the plate inactive but does not reset its scale to zero.
        Assert.False(plate.m_Active);
        Assert.Equal(plate.s, plate.Transform.LocalScale);
    }

    [Fact]
    public void SetAlwayShow_makes_an_inactive_record_that_Add_brings_to_life()
    {
        var hud = _scene.Hud();
        hud.SetAlwayShow("3", true);

        Assert.False(hud.list[0].Active);
        Assert.True(hud.list[0].actor3DName!.alwayShow);
        hud.Add("3", _scene.Target(Vector3.Zero), "C");
        Assert.Single(hud.list);
        Assert.True(hud.list[0].Active);
    }

    /// <summary>
    /// Initials are counted in text elements, not in UTF-16 units. Each emoji takes two units, and
    /// so does e with its accent, so cutting after two units would keep just one emoji, or lose the
    /// t.
    /// </summary>
    public static TheoryData<string?, string> Initials => new()
    {
        { "Annabel", "An" },
        { "王小明", "王小" },
        { "A", "A" },
        { null, "" },
        // Two characters outside the basic plane, and a letter with a combining accent, stay whole.
        { "😀😃x", "😀😃" },
        { "e\u0301tienne", "e\u0301t" },
    };

    [Theory]
    [MemberData(nameof(Initials))]
    public void The_initials_are_the_first_two_text_elements(string? name, string initials)
    {
        var hud = _scene.Hud();
        hud.Add("1", _scene.Target(Vector3.Zero), name);
        var plate = hud.list[0].actor3DName!;

        Assert.Equal(initials, plate.uIIconName!.Text);
        Assert.Equal(name ?? "", plate.uIName!.Text);
        // A null name is shown as empty text and leaves the plate inactive, even though Add has
        // run.
        Assert.Equal(!string.IsNullOrEmpty(name), plate.m_Active);
    }
}
