/*
 * Lets an implementer react to a press being released, given a PointerEvent.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IReleaseTarget { void OnReleased(PointerEvent e); }
