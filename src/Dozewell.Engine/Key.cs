namespace Dozewell.Engine;

public enum Key
{
    Tab,
    Enter,
    Space,
    Left,
    Right,
    Up,
    Down,
    /// <summary>Closes the top-most overlay; with none open it is the back key.</summary>
    Escape,
    /// <summary>The back key (the mouse's back button): like Escape, it closes the top-most overlay first.</summary>
    Back,
}
