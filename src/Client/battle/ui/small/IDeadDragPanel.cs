namespace War
{
    /// <summary>
    /// The drag panel of a dead local player (template <see cref="DragPannelUI.RES_NAME"/>), as the
    /// battle's client mode sees it: the HUD that shows it on the local role's death hands it to
    /// <see cref="WarHud.deadDragPanel"/>, and the mode hides it when the battle ends.
    /// </summary>
    public interface IDeadDragPanel
    {
        void Show(bool isShow);
    }
}
