/*
 * Receives a click as a PointerEvent; InputField uses it to take focus.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

public interface IClickTarget { void OnClicked(PointerEvent e); }
