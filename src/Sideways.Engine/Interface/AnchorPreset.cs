using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>Common anchorings: the anchor point and the pivot sit on the same spot of the parent.</summary>
public enum AnchorPreset { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, StretchTop, StretchMiddle, StretchBottom, StretchLeft, StretchCenter, StretchRight, Stretch }
