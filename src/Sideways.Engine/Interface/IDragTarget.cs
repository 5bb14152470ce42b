/*
 * Lets an implementer follow a drag in progress through its PointerEvent.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IDragTarget { void OnDragged(PointerEvent e); }
