/*
 * Lets an implementer react when a drag ends, given its PointerEventData.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
