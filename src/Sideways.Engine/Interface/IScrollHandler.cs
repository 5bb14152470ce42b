/*
 * Lets an implementer react to scrolling, described by PointerEventData.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IScrollHandler { void OnScroll(PointerEventData e); }
