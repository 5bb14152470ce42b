/*
 * Names the way a slider's value grows along its track.
 */
using System.Numerics;

namespace Sideways.Engine.Interface;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
