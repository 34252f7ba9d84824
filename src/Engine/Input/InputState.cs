using System.Numerics;

namespace Engine;

/// <summary>Keys the client reads. Escape is the back key; W, A, S, D steer a battle hero and J, K, L fire its skills.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    A,
    C,
    V,
    X,
    Z,
    Space,
    F1,
    D,
    J,
    K,
    L,
    S,
    W,
    Count,
}

/// <summary>
/// Key and pointer state of the current frame. The backend (or a test) writes it before the frame;
/// the mouse acts as the single touch. Main thread only.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly bool[] pressed = new bool[(int)Key.Count];
    private readonly bool[] released = new bool[(int)Key.Count];
    private readonly Queue<char> typed = new Queue<char>();

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Mouse-wheel movement of this frame (positive: away from the user).</summary>
    public float Wheel { get; set; }

    public string Clipboard { get; set; } = string.Empty;

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => pressed[(int)key];

    public bool GetKeyUp(Key key) => released[(int)key];

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !held[i])
            pressed[i] = true;
        if (!down && held[i])
            released[i] = true;
        held[i] = down;
    }

    public void SetPointer(bool down)
    {
        if (down && !PointerHeld)
            PointerPressed = true;
        if (!down && PointerHeld)
            PointerReleased = true;
        PointerHeld = down;
    }

    public void TypeChar(char c) => typed.Enqueue(c);

    public void TypeText(string s)
    {
        foreach (var c in s)
            typed.Enqueue(c);
    }

    /// <summary>Takes the next character typed this frame, if any.</summary>
    public bool TryReadChar(out char c) => typed.TryDequeue(out c);

    internal void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0f;
        typed.Clear();
    }
}
