namespace DepotShift.Game.Frontend;

/// <summary>The advertising consent answer as the first scene last set it (false at process start).</summary>
public static class MediationSettings
{
    public static bool userConsent;
}
