/*
 * Lets an implementer react to scrolling, described by a PointerEvent.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IScrollTarget { void OnScrolled(PointerEvent e); }
