/*
 * Selects the coefficient formulas BiquadFilter computes; BandPass takes its switch's default
 * branch.
 */
namespace Sideways.Engine.Audio;

public enum FilterKind { LowPass, HighPass, BandPass }
