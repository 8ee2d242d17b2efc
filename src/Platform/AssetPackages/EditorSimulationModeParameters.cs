namespace Platform.AssetPackages;

/// <summary>Parameters of the editor-simulation mode; there is no editor here, so initialising with them fails.</summary>
public sealed class EditorSimulationModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.EditorSimulation;
}
