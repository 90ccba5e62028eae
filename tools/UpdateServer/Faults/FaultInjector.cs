namespace UpdateServer.Faults;

/// <summary>
/// Holds the active fault rules and decides, request by request, which of them fire. Rules
/// are tried in order: every latency rule that fires adds its delay, and the first other
/// rule that fires is applied while the later ones do not see the request. Safe to use from
/// concurrent requests; the draws are repeatable for the same order of requests. Paths are
/// matched outside the lock, which guards only the counts and draws.
/// </summary>
public sealed class FaultInjector
{
    private readonly Lock _lock = new();
    private List<ActiveRule> _rules = [];

    public FaultInjector(IEnumerable<FaultRule> rules) => Replace(rules);

    /// <summary>Makes <paramref name="rules"/> the active set, with fresh counts and draws.</summary>
    public void Replace(IEnumerable<FaultRule> rules)
    {
        var active = rules.Select(rule => new ActiveRule(rule)).ToList();
        lock (_lock)
            _rules = active;
    }

    public FaultPlan Plan(string path)
    {
        List<ActiveRule> rules;
        lock (_lock)
            rules = _rules;
        var matching = rules.Where(rule => rule.Glob.IsMatch(path)).ToList();
        if (matching.Count == 0)
            return FaultPlan.None;
        var latency = 0;
        FaultRule? fault = null;
        lock (_lock)
        {
            foreach (var rule in matching)
            {
                var isLatency = rule.Rule.Kind == FaultKind.Latency;
                if ((!isLatency && fault is not null) || !rule.Fires())
                    continue;
                if (isLatency)
                    latency += rule.Rule.Ms;
                else
                    fault = rule.Rule;
            }
        }
        return latency == 0 && fault is null ? FaultPlan.None : new FaultPlan(latency, fault);
    }

    public IReadOnlyList<FaultRuleStatus> Status()
    {
        lock (_lock)
            return _rules.Select(rule => new FaultRuleStatus(rule.Rule, rule.Matched, rule.Fired)).ToList();
    }

    private sealed class ActiveRule(FaultRule rule)
    {
        private readonly Random _draw = new(rule.Seed);

        public FaultRule Rule { get; } = rule;

        public PathGlob Glob { get; } = new(rule.Path);

        public int Matched { get; private set; }

        public int Fired { get; private set; }

        public bool Fires()
        {
            Matched++;
            var fires = (Rule.First is null || Matched <= Rule.First)
                && (Rule.Rate is null || _draw.Next(100) < Rule.Rate);
            if (fires)
                Fired++;
            return fires;
        }
    }
}
