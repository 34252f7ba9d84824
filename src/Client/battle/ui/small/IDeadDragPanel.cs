namespace War
{
    /// <summary>
    /// The drag panel of a dead local player (<see cref="DragPannelUI"/>), as the battle's client mode
    /// sees it: the HUD shows it on the local role's death and offers it as
    /// <see cref="WarHud.deadDragPanel"/>, and the mode hides it when the battle ends.
    /// </summary>
    public interface IDeadDragPanel
    {
        void Show(bool isShow);
    }
}
