/*
 * Lets an implementer react to being pressed, given a PointerEvent.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IPressTarget { void OnPressed(PointerEvent e); }
