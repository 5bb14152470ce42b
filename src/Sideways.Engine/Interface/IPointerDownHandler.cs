/*
 * Lets an implementer react to the pointer going down, given PointerEventData.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
