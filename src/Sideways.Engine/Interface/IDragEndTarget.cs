/*
 * Lets an implementer react when a drag ends, given its PointerEvent.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IDragEndTarget { void OnDragEnded(PointerEvent e); }
