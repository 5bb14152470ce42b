/*
 * Lets an implementer react to the pointer entering, given a PointerEvent.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IPointerEnterTarget { void OnPointerEntered(PointerEvent e); }
