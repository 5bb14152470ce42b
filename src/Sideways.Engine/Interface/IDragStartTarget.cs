/*
 * Lets an implementer react when a drag starts, given its PointerEvent.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IDragStartTarget { void OnDragStarted(PointerEvent e); }
