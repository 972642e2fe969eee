namespace DepotShift.Platform.UI;

/// <summary>Components that follow an animator's bool parameters (the animator calls this when one is set).</summary>
public interface IAnimatorBoolListener
{
    void OnAnimatorBool(string name, bool value);
}
