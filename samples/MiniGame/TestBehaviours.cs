using Engine;

/// <summary>Bends its board by one sword each time the A key is let go, and logs the bend's bottom point.</summary>
public sealed class TestBendBoardManager : Behaviour
{
    public BendBoardManager? boardManager;

    protected override void Update()
    {
        if (Input.GetKeyUp(Key.A) && boardManager != null) Log.Info(boardManager.AddSowrd(1).ToString());
    }
}

/// <summary>Starts one line of its tube each time the A key is let go.</summary>
public sealed class TestTubeFX : Behaviour
{
    public SwordInTubeManager? tubeManager;

    protected override void Update()
    {
        if (Input.GetKeyUp(Key.A) && tubeManager != null) tubeManager.ActivateOne();
    }
}
