/*
 * Lets an implementer react to the pointer leaving, given a PointerEvent.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IPointerExitTarget { void OnPointerExited(PointerEvent e); }
