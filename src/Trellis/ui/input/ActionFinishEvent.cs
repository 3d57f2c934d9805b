using Trellis.Engine.UI;

namespace Vaq.UI;

/// <summary>An event whose listeners take no argument (the end of an action).</summary>
public sealed class ActionFinishEvent : UIEvent;
