namespace Sideways.Game.Race.Components;

/// <summary>One place of an online race's final ranking: the driver, the points it posted at its finish, its actor number.</summary>
public sealed record FinalRankingEntry(string Nickname, float Points, int Actor);
