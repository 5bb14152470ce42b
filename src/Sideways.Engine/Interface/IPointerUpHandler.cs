/*
 * Lets an implementer react to the pointer going up, given PointerEventData.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
