namespace Trellis.Engine.UI;

/// <summary>The pointer's buttons.</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
