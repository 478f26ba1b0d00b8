namespace Velmora.Tests;

/// <summary>States that write every notice they get to one shared journal.</summary>
public abstract class JournalState(List<string> journal) : FSMState
{
    private string Label => GetType().Name;

    public override void OnInit(FSMSystem fsm) => journal.Add($"{Label}.init");

    public override void OnEnter(FSMSystem fsm) => journal.Add($"{Label}.enter");

    public override void OnUpdate(FSMSystem fsm) => journal.Add($"{Label}.update");

    public override void OnExit(FSMSystem fsm) => journal.Add($"{Label}.exit");

    public override void OnDestroy(FSMSystem fsm) => journal.Add($"{Label}.destroy");
}

public sealed class StateA(List<string> journal) : JournalState(journal);

public sealed class StateB(List<string> journal) : JournalState(journal);

public sealed class FSMSystemTests
{
    private readonly List<string> _journal = [];

    [Fact]
    public void Init_keeps_the_first_state_of_each_type_and_initialises_only_those()
    {
        var first = new StateA(_journal);
        var fsm = new FSMSystem();
        fsm.Init("m", first, null, new StateA(_journal), new StateB(_journal));

        Assert.Equal(["StateA.init", "StateB.init"], _journal);
        Assert.Equal(2, fsm.StateCount);
        Assert.Same(first, fsm.GetState<StateA>());
        Assert.Same(first, fsm.GetState(typeof(StateA).FullName));
        Assert.Null(fsm.CurrentState);
        Assert.False(fsm.IsRunning);
    }

    [Fact]
    public void Init_without_states_does_nothing_not_even_the_name()
    {
        var fsm = new FSMSystem();
        fsm.Init("m", null);
        fsm.Init("m");
        Assert.Null(fsm.Name);
        Assert.Equal(0, fsm.StateCount);
    }

    [Fact]
    public void Changes_before_the_start_and_a_second_start_are_ignored()
    {
        var fsm = new FSMSystem();
        fsm.Init("m", new StateA(_journal), new StateB(_journal));
        _journal.Clear();

        fsm.ChangeState<StateB>();
        Assert.Empty(_journal);
        Assert.Null(fsm.CurrentStateName);

        fsm.Start<StateA>();
        fsm.Start<StateB>();
        Assert.Equal(["StateA.enter"], _journal);
        Assert.True(fsm.IsRunning);
        Assert.Equal(typeof(StateA).FullName, fsm.CurrentStateName);
    }

    [Fact]
    public void Change_exits_then_enters_and_destroy_exits_then_destroys_every_state()
    {
        var fsm = new FSMSystem();
        fsm.Init("m", new StateA(_journal), new StateB(_journal));
        fsm.Start<StateA>();
        fsm.ChangeState<StateB>();
        fsm.ChangeState<StateB>();
        fsm.Update();
        fsm.Destroy();

        Assert.Equal(
            ["StateA.init", "StateB.init", "StateA.enter", "StateA.exit", "StateB.enter", "StateB.exit", "StateB.enter",
             "StateB.update", "StateB.exit", "StateA.destroy", "StateB.destroy"],
            _journal);
        Assert.Equal(0, fsm.StateCount);
        Assert.False(fsm.IsRunning);
        Assert.Null(fsm.CurrentState);
    }

    [Fact]
    public void The_manager_refuses_a_taken_name_and_looks_machines_up_by_name_or_type()
    {
        var manager = new FSMManager();
        var first = manager.CreateFSM("m", new StateA(_journal));
        Assert.NotNull(first);
        Assert.Null(manager.CreateFSM("m", new StateB(_journal)));
        Assert.Same(first, manager.GetFSM("m"));
        Assert.True(manager.IsExist(first));
        Assert.Equal(1, manager.Count);

        Assert.False(manager.DestroyFSM("unknown"));
        Assert.NotNull(manager.CreateFSM(typeof(StateB).FullName!, new StateB(_journal)));
        Assert.True(manager.IsExist<StateB>());
        Assert.True(manager.DestroyFSM<StateB>());
        Assert.Null(manager.GetFSM<StateB>());
        Assert.True(manager.DestroyFSM("m"));
        Assert.Equal(0, manager.Count);
    }
}

public sealed class GameProcessFsmTests : IDisposable
{
    private readonly SystemFixture _app = new(launch: true, runFirstFrame: true);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_root_first_run_starts_the_process_machine_in_the_lobby_and_moves_it_to_game_play()
    {
        var manager = GameMain.Manager<FSMManager>();
        Assert.NotNull(manager);
        var fsm = manager.GetFSM("Velmora.GameProcessFsm");
        Assert.NotNull(fsm);
        Assert.Same(fsm, GameProcessFsm.Instance.FSM);
        Assert.Equal("Velmora.GamePlayState", fsm.CurrentStateName);
        Assert.True(fsm.IsRunning);
        Assert.True(fsm.IsStateExist<LobbyState>());

        GameProcessFsm.Instance.ChangeToLobby();
        Assert.Equal("Velmora.LobbyState", fsm.CurrentStateName);
    }

    [Fact]
    public void Initialising_the_process_machine_again_keeps_the_one_machine()
    {
        var manager = GameMain.Manager<FSMManager>()!;
        var fsm = GameProcessFsm.Instance.FSM;
        GameProcessFsm.Instance.Init(manager);
        Assert.Same(fsm, GameProcessFsm.Instance.FSM);
        Assert.Equal(1, manager.Count);
    }

    [Fact]
    public void The_manager_steps_every_started_machine_each_frame_and_destroys_them_at_shutdown()
    {
        var journal = new List<string>();
        var manager = GameMain.Manager<FSMManager>()!;
        manager.CreateFSM("a", new StateA(journal))!.Start<StateA>();
        manager.CreateFSM("b", new StateB(journal))!.Start<StateB>();
        manager.CreateFSM("idle", new StateA(journal));
        journal.Clear();

        _app.Host.Step(2);
        Assert.Equal(["StateA.update", "StateB.update", "StateA.update", "StateB.update"], journal);

        journal.Clear();
        _app.Host.Dispose();
        Assert.Equal(["StateA.exit", "StateA.destroy", "StateB.exit", "StateB.destroy", "StateA.destroy"], journal);
        Assert.Equal(0, manager.Count);
    }
}
