namespace Sideways.Services.Ads;

/// <summary>The reward a unit is set up to pay; the game decides what it grants.</summary>
public readonly record struct Reward(string Type, double Amount);
