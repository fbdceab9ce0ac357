namespace TableFootball.Online;

public enum RefusalReason : byte { Unknown = 0, OtherVersion = 1, MatchFull = 2, OtherGame = 3, BadRequest = 4 }
