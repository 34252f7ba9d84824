/*
 * The machine passes each Run to its current node, whose __Run returns true once its step is done.
 * The node then asks its followers in list order and makes the first that accepts current; if none
 * does, it stays current and asks again after its next finished step.
 */
namespace Utils;

/// <summary>One current node; a node that finishes its step hands over to the first follower that accepts.</summary>
public class StateMachine
{
    private StateNode __currentNode;

    public StateNode currentNode => __currentNode;

    public void SetCurrentNode(StateNode node)
    {
        // The old node exits while still current, and the new one enters when already current;
        // passing null leaves the machine idle.
        __currentNode?.OnExit();
        __currentNode = node;
        node?.OnEnter();
    }

    public void Run(FFloat elapse)
    {
        __currentNode?.Run(elapse);
    }
}

public abstract class StateNode
{
    protected readonly StateMachine __owner;

    protected StateNode(StateMachine owner)
    {
        __owner = owner;
    }

    public List<StateNode> stateNodes { get; } = new List<StateNode>();

    public abstract bool CheckEnter();
    public abstract void OnEnter();
    public abstract void OnExit();
    protected abstract bool __Run(FFloat elapse);

    public void Run(FFloat elapse)
    {
        if (!__Run(elapse))
            return;
        for (int i = 0; i < stateNodes.Count; i++)
        {
            if (stateNodes[i].CheckEnter())
            {
                __owner.SetCurrentNode(stateNodes[i]);
                return;
            }
        }
    }
}
