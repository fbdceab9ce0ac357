namespace TableFootball.Opponent;

/// <summary>How the computer chooses its flicks: Normal by its fixed rule, Hard and Expert by searching with the shot simulator.</summary>
public enum CpuLevel { Normal = 0, Hard = 1, Expert = 2 }
