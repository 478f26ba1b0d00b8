/*
 * Follows avatars from creation to disposal: base model, dress parts, swaps, refreshes and
 * removal. AvatarScene holds back the asset loads, so a test decides with Deliver or DeliverAll
 * when a load ends, in which order, and whether it fails. Between deliveries the tests look at
 * node states, scene objects and callbacks, which pins what is visible while loads are still open.
 * CreateDressed is used where the creation itself is not the subject and a finished avatar is
 * needed.
 */
using Velmora.Engine;
using static Velmora.Tests.Avatar.AvatarScene;
using Status = Velmora.AvatarNode.NodeStatus;

namespace Velmora.Tests.Avatar;

public sealed class AvatarLifeCycleTests : IDisposable
{
    private readonly AvatarScene _scene = new();

    private AvatarManager Manager => _scene.Manager;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_null_record_or_an_empty_uid_calls_back_null_at_once()
    {
        // A list tells a callback that got null from one that never ran, which a plain variable
        // could not.
        var got = new List<AvatarMain?>();
        Manager.Create("u1", 1, null, AvatarMainType.Normal, got.Add);
        Manager.Create("", 1, Dress(), AvatarMainType.Normal, got.Add);
        Assert.Equal([null, null], got);
        Assert.Empty(_scene.Requested);
    }

    [Theory]
    [InlineData(2, "BaseModel_Female")]
    [InlineData(0, "BaseModel_Male")]
    [InlineData(1, "BaseModel_Male")]
    [InlineData(7, "BaseModel_Male")]
    public void Gender_two_loads_the_female_model_and_every_other_value_the_male(int gender, string model)
    {
        Manager.CreateNormalAvatar("u1", gender, Dress(), null);
        // The model is requested but not delivered, so only the choice of model is tested.
        Assert.Equal([model], _scene.Requested);
    }

    [Fact]
    public void An_empty_record_dresses_nothing_and_the_callback_gets_the_active_avatar_before_the_map_entry()
    {
        AvatarMain? got = null;
        // Starts as true so that a callback that never runs fails the assertion below as well.
        bool inMapAtCallback = true;
        Manager.Create("u1", 1, Dress(), AvatarMainType.Normal, a =>
        {
            got = a;
            inMapAtCallback = Manager.GetAvatar("u1") is not null;
        });
        // The callback waits for the base model, even though there is nothing to put on.
        Assert.Null(got);
        _scene.Deliver("BaseModel_Male");

        Assert.NotNull(got);
        // With no parts to load, the callback runs while the base model is still being handled,
        // before the avatar is entered in the map. Code inside such a callback must use its
        // argument and not GetAvatar.
        Assert.False(inMapAtCallback);
        Assert.Same(got, Manager.GetAvatar("u1"));
        Assert.True(got.IsLoadComplete);
        Assert.True(got.SceneObject.ActiveSelf);
        Assert.True(got.SceneObject.KeptAcrossSceneLoads);
        Assert.Equal("Bip001_Head", got.HeadParent!.Name);
        Assert.Equal("Bip001", got.BipTransform!.Name);
        Assert.Equal("body", got.BodyMesh!.Name);
        Assert.Empty(got.Nodes);
    }

    [Fact]
    public void Four_parts_load_in_slot_order_and_appear_together_coloured_before_the_avatar_shows()
    {
        AvatarMain? got = null;
        Manager.Create("u1", 2, Dress(hair: "hair01", headwear: "headwear01", hat: "hat01", suit: "suit01", hairColor: "2"), AvatarMainType.Normal, a => got = a);
        _scene.Deliver("BaseModel_Female");
        // The order follows the slots and not the arguments: hair is passed first, yet headwear is
        // requested before it. The parts are requested only after the base model has arrived.
        Assert.Equal(["BaseModel_Female", "Dress/Headwear/headwear01", "Dress/Hair/hair01", "Dress/Hat/hat01", "Dress/Suit/suit01"], _scene.Requested);

        // Here the map entry exists before the callback, because parts are still loading.
        var avatar = Manager.GetAvatar("u1")!;
        // Delivered out of order, the hat before the hair, to show that the arrival order does not
        // matter.
        _scene.Deliver("Dress/Headwear/headwear01");
        _scene.Deliver("Dress/Hat/hat01");
        _scene.Deliver("Dress/Hair/hair01");
        // The first three nodes are headwear, hair and hat. They are loaded but stay hidden, since
        // the suit is still missing.
        Assert.All(avatar.Nodes.Take(3), n => Assert.Equal(Status.LOADCOMPLETE, n.Status));
        Assert.All(avatar.Nodes.Take(3), n => Assert.False(n.nodeObject!.ActiveSelf));
        // The suit model is not the end of the suit: its mask is a further load, and the whole
        // change waits for that too.
        _scene.Deliver("Dress/Suit/suit01");
        Assert.Null(got);
        Assert.False(avatar.SceneObject.ActiveSelf);

        _scene.Deliver("Dress/Mask/suit01_mask");
        Assert.Same(avatar, got);
        Assert.All(avatar.Nodes, n => Assert.Equal(Status.ACTIVE, n.Status));
        Assert.All(avatar.Nodes, n => Assert.True(n.nodeObject!.ActiveInHierarchy));
        Assert.True(avatar.SceneObject.ActiveSelf);
        var hair = (AvatarHair)avatar.GetCurrentNode(AvatarNodeType.Hair)!;
        // The dress record carries the colour as text; "2" selects hair colour entry 2.
        Assert.Equal(AvatarDataMgr.Instance.GetHairColorData(2).Color, hair.ColorState.GetCurrentColor());
        // The colour must also have reached the renderer's material, not just the stored state.
        Assert.Equal(hair.ColorState.GetCurrentColor(), hair.nodeObject!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void A_live_uid_calls_back_its_avatar_at_once_with_the_dress_unchanged()
    {
        var first = _scene.CreateDressed("u1", Dress(hair: "hair01"));
        AvatarMain? again = null;
        // Asks for hair02 so that a record applied by mistake would show; the avatar keeps hair01
        // and no load is started.
        Manager.Create("u1", 1, Dress(hair: "hair02"), AvatarMainType.Normal, a => again = a);
        Assert.Same(first, again);
        Assert.Empty(_scene.Pending);
        Assert.Equal("hair01", first.GetCurrentNode(AvatarNodeType.Hair)!.NodeId);
    }

    [Fact]
    public void A_second_create_while_the_base_model_loads_joins_the_first_and_both_callbacks_get_the_avatar()
    {
        var got = new List<AvatarMain?>();
        Manager.Create("u1", 1, Dress(hair: "hair01"), AvatarMainType.Normal, got.Add);
        Manager.Create("u1", 1, Dress(hair: "hair02"), AvatarMainType.Normal, got.Add);
        // The second call adds its callback to the load already running, so the base model is
        // requested once.
        Assert.Equal(["BaseModel_Male"], _scene.Requested);
        _scene.DeliverAll();
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Same(got[0], Manager.GetAvatar("u1"));
    }

    [Fact]
    public void A_base_model_that_fails_calls_back_null_and_is_logged()
    {
        var got = new List<AvatarMain?>();
        Manager.Create("u1", 1, Dress(), AvatarMainType.Normal, got.Add);
        _scene.Deliver("BaseModel_Male", fail: true);
        // Exactly one call, with null, so a caller waiting for the avatar is not left hanging.
        Assert.Equal([null], got);
        Assert.Null(Manager.GetAvatar("u1"));
        Assert.Contains(_scene.Fixture.Log, e => e.Kind == LogKind.Error && e.Text.Contains("'u1'"));
    }

    [Fact]
    public void A_disposed_entry_is_replaced_by_the_next_create()
    {
        var first = _scene.CreateDressed("u1", Dress());
        // Disposed directly and not through the manager, so the manager has to notice by itself
        // that its entry is dead.
        first.Dispose();
        Assert.Null(Manager.GetAvatar("u1"));
        var second = _scene.CreateDressed("u1", Dress());
        Assert.NotSame(first, second);
        Assert.Same(second, Manager.GetAvatar("u1"));
    }

    [Fact]
    public void A_part_swap_keeps_the_old_part_until_the_new_one_loaded_and_a_failed_swap_loses_both()
    {
        var avatar = _scene.CreateDressed("u1", Dress(hair: "hair01"));
        var old = avatar.GetCurrentNode(AvatarNodeType.Hair)!;
        var oldObject = old.nodeObject!;
        AvatarNode? got = null;
        avatar.AddNode(AvatarNodeType.Hair, "hair02", n => got = n);
        // The old hair stays in the scene while the new one loads, so the head is not bare in
        // between; WaitingToDestroy keeps track of it.
        Assert.False(oldObject.IsDestroyed);
        Assert.Same(old, avatar.WaitingToDestroy.Single());
        // GetNode returns the newest node of the slot even while it loads, whereas GetCurrentNode
        // gives null until that node is active.
        Assert.Equal("hair02", avatar.GetNode(AvatarNodeType.Hair)!.NodeId);
        Assert.Null(avatar.GetCurrentNode(AvatarNodeType.Hair));

        _scene.Deliver("Dress/Hair/hair02");
        Assert.Equal(Status.ACTIVE, got!.Status);
        Assert.True(oldObject.IsDestroyed);
        Assert.True(old.IsDestroyed);
        Assert.Same(got, avatar.GetCurrentNode(AvatarNodeType.Hair));

        var current = got.nodeObject!;
        got = null;
        avatar.AddNode(AvatarNodeType.Hair, "hair01", n => got = n);
        _scene.Deliver("Dress/Hair/hair01", fail: true);
        // The callback still runs on failure and gets the dead node, so callers must check Status
        // and not just for null. The old hair goes as well, which leaves the slot empty.
        Assert.Equal(Status.DESTROY, got!.Status);
        Assert.True(current.IsDestroyed);
        Assert.Null(avatar.GetNode(AvatarNodeType.Hair));
    }

    /// <summary>
    /// The last value says whether the refusal is logged. A slot without parts or an empty id is
    /// turned down quietly; an id with path characters, such as "../BaseModel_Male", is logged
    /// because it could lead outside the part's folder.
    /// </summary>
    [Theory]
    [InlineData(AvatarNodeType.None, "hair01", false)]
    [InlineData(AvatarNodeType.Hair, "", false)]
    [InlineData(AvatarNodeType.Shirt, "shirt01", false)]
    [InlineData(AvatarNodeType.Hair, "../BaseModel_Male", true)]
    [InlineData(AvatarNodeType.Suit, "a\\b", true)]
    [InlineData(AvatarNodeType.Hat, "/etc/passwd", true)]
    public void AddNode_refuses_slots_without_parts_and_ids_that_are_not_plain_names(AvatarNodeType type, string id, bool logged)
    {
        var avatar = _scene.CreateDressed("u1", Dress());
        var got = new List<AvatarNode?>();
        avatar.AddNode(type, id, got.Add);
        Assert.Equal([null], got);
        Assert.Empty(_scene.Pending);
        Assert.Equal(logged, _scene.Fixture.Log.Any(e => e.Kind == LogKind.Error && e.Text.Contains("is refused")));
    }

    [Fact]
    public void AddMultiNodes_with_nothing_to_apply_calls_back_at_once()
    {
        var avatar = _scene.CreateDressed("u1", Dress());
        int calls = 0;
        avatar.AddMultiNodes(null, () => calls++);
        // Neither pair leaves anything to load: the shirt slot has no parts and the hair id is
        // empty. The list then counts as empty, like null, and the callback runs within the call.
        avatar.AddMultiNodes([(AvatarNodeType.Shirt, "x"), (AvatarNodeType.Hair, "")], () => calls++);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Disposing_during_loads_destroys_the_arriving_parts_and_hands_the_disposed_avatar_to_the_callback()
    {
        AvatarMain? got = null;
        Manager.Create("u1", 1, Dress(hair: "hair01", hat: "hat01"), AvatarMainType.Normal, a => got = a);
        _scene.Deliver("BaseModel_Male");
        var avatar = Manager.GetAvatar("u1")!;
        // The base model is in and both parts are still loading, so the removal falls between
        // request and arrival.
        Assert.True(Manager.Remove("u1"));
        Assert.True(avatar.IsDestroy);
        // Counted after the removal; the same count after the deliveries shows that the late parts
        // left no root object behind.
        int objects = _scene.Fixture.World.Roots.Count(r => !r.IsDestroyed);

        _scene.DeliverAll();
        Assert.Same(avatar, got);
        // The callback gets the avatar even though it is disposed, so callers must check IsDestroy
        // before using it.
        Assert.True(got!.IsDestroy);
        Assert.False(got.IsLoadComplete);
        Assert.All(avatar.Nodes, n => Assert.Equal(Status.DESTROY, n.Status));
        Assert.Equal(objects, _scene.Fixture.World.Roots.Count(r => !r.IsDestroyed));
    }

    [Fact]
    public void RefreshDressData_redresses_the_same_avatar_for_the_same_gender_and_makes_a_new_one_for_another()
    {
        var avatar = _scene.CreateDressed("u1", Dress(hair: "hair01"), type: AvatarMainType.SpringBone);
        var hairObject = avatar.GetCurrentNode(AvatarNodeType.Hair)!.nodeObject!;
        AvatarMain? got = null;
        Manager.RefreshDressData("u1", Dress(hat: "hat01"), 1, a => got = a);
        // Unlike a swap within a slot, a slot missing from the new record is emptied at once,
        // before the hat has loaded.
        Assert.True(hairObject.IsDestroyed);
        Assert.DoesNotContain(avatar.Nodes, n => n.NodeType == AvatarNodeType.Hair);
        _scene.DeliverAll();
        Assert.Same(avatar, got);
        Assert.Equal("hat01", avatar.GetCurrentNode(AvatarNodeType.Hat)!.NodeId);

        got = null;
        // Another gender needs another base model, so the old avatar is disposed before the new
        // one has loaded.
        Manager.RefreshDressData("u1", Dress(), 2, a => got = a);
        Assert.True(avatar.IsDestroy);
        _scene.DeliverAll();
        Assert.NotSame(avatar, got);
        Assert.Equal(2, got!.Gender);
        // The call takes no type, so the new avatar inherits SpringBone from the one it replaces.
        Assert.Equal(AvatarMainType.SpringBone, got.MainType);
        Assert.Equal("BaseModel_Female", got.Name);

        int calls = 0;
        Manager.RefreshDressData("nobody", Dress(), 1, _ => calls++);
        // An unknown uid gets no callback at all, not even one with null.
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Every_change_gets_one_callback_also_when_another_overtakes_it_or_its_node_is_removed_while_loading()
    {
        var avatar = _scene.CreateDressed("u1", Dress());
        var calls = new List<string>();
        avatar.AddNode(AvatarNodeType.Hair, "hair01", _ => calls.Add("hair"));
        avatar.AddNode(AvatarNodeType.Hat, "hat01", _ => calls.Add("hat"));
        // The hat arrives first: its step waits for the hair, which is still loading.
        _scene.Deliver("Dress/Hat/hat01");
        Assert.Empty(calls);
        _scene.Deliver("Dress/Hair/hair01");
        // Callbacks come in the order of the calls, hair then hat, although the hat's model
        // arrived first.
        Assert.Equal(["hair", "hat"], calls);
        Assert.NotNull(avatar.GetCurrentNode(AvatarNodeType.Hat));

        calls.Clear();
        avatar.AddNode(AvatarNodeType.Headwear, "headwear01", n => calls.Add($"headwear {n!.Status}"));
        avatar.RemoveNode(AvatarNodeType.Headwear);
        // Removing a node that is still loading ends its change at once, with the node already in
        // DESTROY. The later delivery must not call back a second time.
        Assert.Equal(["headwear DESTROY"], calls);
        _scene.DeliverAll();
        Assert.Equal(["headwear DESTROY"], calls);
        Assert.Null(avatar.GetNode(AvatarNodeType.Headwear));
    }

    [Fact]
    public void A_spring_bone_avatar_asks_once_more_for_a_missing_part_and_a_normal_one_does_not()
    {
        var springy = _scene.CreateDressed("u1", Dress(), type: AvatarMainType.SpringBone);
        AvatarNode? got = null;
        springy.AddNode(AvatarNodeType.Hair, "hair01", n => got = n);
        _scene.Deliver("Dress/Hair/hair01", fail: true);
        Assert.Null(got);
        // The first failure is not reported; the same path is requested again and the callback
        // waits for the second result.
        Assert.Equal(["Dress/Hair/hair01"], _scene.Pending);
        _scene.Deliver("Dress/Hair/hair01", fail: true);
        Assert.Equal(Status.DESTROY, got!.Status);

        var plain = _scene.CreateDressed("u2", Dress());
        got = null;
        plain.AddNode(AvatarNodeType.Hair, "hair01", n => got = n);
        _scene.Deliver("Dress/Hair/hair01", fail: true);
        Assert.Equal(Status.DESTROY, got!.Status);
        Assert.Empty(_scene.Pending);
    }

    [Fact]
    public void Remove_RemoveAvatar_RemoveAll_and_a_second_Dispose()
    {
        Assert.False(Manager.Remove("nobody"));
        Assert.False(Manager.Remove(""));
        Assert.False(Manager.RemoveAvatar(null));
        var a = _scene.CreateDressed("a", Dress());
        var b = _scene.CreateDressed("b", Dress());
        var c = _scene.CreateDressed("c", Dress());
        Assert.True(Manager.RemoveAvatar(a));
        Assert.True(a.SceneObject.IsDestroyed);
        // The avatar was disposed by RemoveAvatar already; this repeated call must do nothing.
        a.Dispose();
        Manager.RemoveAll();
        Assert.True(b.IsDestroy && c.IsDestroy);
        Assert.Empty(Manager.mAvatarDict!);
    }

    [Fact]
    public void SetProps_colours_the_active_hair_from_integer_texts_only()
    {
        var avatar = _scene.CreateDressed("u1", Dress(hair: "hair01"));
        var hair = (AvatarHair)avatar.GetCurrentNode(AvatarNodeType.Hair)!;
        avatar.SetProps([(AvatarNodeColor.HairColor, "3")]);
        Assert.Equal(AvatarDataMgr.Instance.GetHairColorData(3).Color, hair.ColorState.GetCurrentColor());
        // "x1" and "1.5" are not integers, so both are skipped and colour 3 from the step before
        // stays.
        avatar.SetProps([(AvatarNodeColor.None, "x1"), (AvatarNodeColor.HairColor, "1.5")]);
        Assert.Equal(AvatarDataMgr.Instance.GetHairColorData(3).Color, hair.ColorState.GetCurrentColor());
        avatar.ChangeHairColorWithConfig(1);
        Assert.Equal(AvatarDataMgr.Instance.GetHairColorData(1).Color, hair.ColorState.GetCurrentColor());

        var bald = _scene.CreateDressed("u2", Dress());
        // Without hair there is nothing to colour; the test passes if this does not throw.
        bald.SetProps([(AvatarNodeColor.HairColor, "3")]);
    }
}
