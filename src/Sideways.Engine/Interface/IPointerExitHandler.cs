/*
 * Lets an implementer react to the pointer leaving, given PointerEventData.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
