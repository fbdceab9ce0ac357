namespace TableFootball.Rendezvous;

/// <summary>How the two players reach each other, in the order the coordinator tries them.</summary>
public enum PathMethod : byte { Direct = 1, Punch = 2, Relay = 3 }
