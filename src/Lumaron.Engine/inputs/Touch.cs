using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Inputs;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions in pixels from the lower-left corner.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Keys the module and the development aids read.</summary>
public enum Key
{
    None,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape, LeftAlt, Space, Enter, Backspace, Tab, LeftShift, LeftControl,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    // Keys of the desktop window (text editing, help, the device pose); new keys go at the end.
    Home, End, Delete, F1, F2, F3, F4, RightShift, RightControl, KeypadEnter, PageUp, PageDown, RightAlt, F5, F6,
}
