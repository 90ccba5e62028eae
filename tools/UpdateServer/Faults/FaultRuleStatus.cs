namespace UpdateServer.Faults;

/// <summary>An active rule with how many requests it matched and how many it fired for.</summary>
public sealed record FaultRuleStatus(FaultRule Rule, int Matched, int Fired);
