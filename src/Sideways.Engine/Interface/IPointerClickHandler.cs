/*
 * Lets an implementer react to a pointer click, described by PointerEventData.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
