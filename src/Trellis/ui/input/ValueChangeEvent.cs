using Trellis.Engine.UI;

namespace Vaq.UI;

/// <summary>An event whose listeners take one float (a displayed value).</summary>
public sealed class ValueChangeEvent : UIEvent<float>;
