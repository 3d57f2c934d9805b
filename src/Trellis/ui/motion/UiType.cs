namespace Vaq.UI;

/// <summary>What a progress bar fills: an image's fill amount or a slider's value.</summary>
public enum UiType
{
    IMAGE = 0,
    SLIDER = 1,
}
