namespace Engine;

/// <summary>Something the player can click, such as a button. Raised on the main thread.</summary>
public interface IClickSource
{
    event Action Clicked;
}

/// <summary>Something with an on/off value the player can change, such as a toggle.</summary>
public interface IToggleSource
{
    /// <summary>Raised with the new value.</summary>
    event Action<bool> ValueChanged;
}

/// <summary>An object that reports pointer clicks on it (a click is a press and a release over it).</summary>
public interface IPointerClickSource
{
    event Action PointerClicked;
}

/// <summary>A skeletal animation player that reports each animation it starts, by the animation's name.</summary>
public interface ISkeletonAnimationEvents
{
    event Action<string> AnimationStarted;
}
