/*
 * Lets an implementer react when a drag begins, given its PointerEventData.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
