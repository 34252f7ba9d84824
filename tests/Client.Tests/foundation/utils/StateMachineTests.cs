/*
 * Checks the order in which StateMachine calls its nodes. Run runs the current node and, when that
 * reports it is done, asks the nodes in its stateNodes list in turn and moves to the first that
 * accepts. Test nodes write each call to a shared log, so the assertions compare whole call
 * sequences.
 */
namespace Client.Tests.foundation.utils;

public class StateMachineTests
{
    /// <summary>
    /// A node with scripted answers: Accept is its reply to CheckEnter, and Done is what __Run
    /// returns, which lets the machine look for a follower.
    /// </summary>
    private sealed class Node : StateNode
    {
        private readonly string name;
        private readonly List<string> log;
        public bool Accept;
        public bool Done;

        public Node(StateMachine owner, string name, List<string> log) : base(owner)
        {
            this.name = name;
            this.log = log;
        }

        public override bool CheckEnter()
        {
            log.Add(name + ".check");
            return Accept;
        }

        public override void OnEnter() => log.Add(name + ".enter");

        public override void OnExit() => log.Add(name + ".exit");

        protected override bool __Run(FFloat elapse)
        {
            log.Add(name + ".run");
            return Done;
        }
    }

    [Fact]
    public void OnlyTheFirstAcceptingFollowerIsEnteredAndAtMostOnePerRun()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        machine.Run(new FFloat(1)); // no current node: nothing
        var a = new Node(machine, "a", log);
        var b = new Node(machine, "b", log) { Accept = true, Done = true };
        var c = new Node(machine, "c", log) { Accept = true };
        a.stateNodes.Add(b);
        a.stateNodes.Add(c);
        b.stateNodes.Add(b);
        // SetCurrentNode enters the node at once without asking CheckEnter: a does not accept, yet
        // "a.enter" is logged.
        machine.SetCurrentNode(a);
        machine.Run(new FFloat(1));
        Assert.Equal(new[] { "a.enter", "a.run" }, log);

        log.Clear();
        a.Done = true;
        machine.Run(new FFloat(1));
        // b accepts, so c is not asked. b is also Done already, but it first runs at the next Run,
        // which limits each Run to one change.
        Assert.Equal(new[] { "a.run", "b.check", "a.exit", "b.enter" }, log);
        Assert.Same(b, machine.currentNode);

        log.Clear();
        machine.Run(new FFloat(1)); // b lists itself: exited and entered again
        Assert.Equal(new[] { "b.run", "b.check", "b.exit", "b.enter" }, log);

        log.Clear();
        machine.SetCurrentNode(null);
        Assert.Equal(new[] { "b.exit" }, log);
        Assert.Null(machine.currentNode);
    }

    [Fact]
    public void NoAcceptingFollowerKeepsTheCurrentNode()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        var a = new Node(machine, "a", log) { Done = true };
        a.stateNodes.Add(new Node(machine, "x", log));
        machine.SetCurrentNode(a);
        machine.Run(new FFloat(1));
        Assert.Same(a, machine.currentNode);
        // x is asked and refuses, so a is neither exited nor entered again and remains current.
        Assert.Equal(new[] { "a.enter", "a.run", "x.check" }, log);
    }
}
