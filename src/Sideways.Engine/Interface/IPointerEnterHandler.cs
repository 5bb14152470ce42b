/*
 * Lets an implementer react to the pointer entering, given PointerEventData.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
