/*
 * Lets an implementer react to a drag in progress through its PointerEventData.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IDragHandler { void OnDrag(PointerEventData e); }
