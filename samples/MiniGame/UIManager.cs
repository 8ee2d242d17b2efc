using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The result panels and their buttons: again, next level, back and close.</summary>
/// <remarks>Every show of the win panel lays its buttons out afresh: "next" is shown and "back" sits in its own place,
/// except on the last level, where "next" is hidden and "back" moves to the middle.</remarks>
public sealed class UIManager : Behaviour
{
    /// <summary>Where the win panel's back button sits when it is alone (the last level).</summary>
    public static readonly Vector2 LoneBackPosition = new(0, -100);

    public SceneObject? gameOver;
    public SceneObject? gameWin;
    public GameManager? gameManager;
    public UIButton? backBtn;
    public UIButton? winBackBtn;
    public UIButton? againBtn;
    public UIButton? nextBtn;
    public UIButton? closeBtn;
    [Serialized] private Vector2 winBackHome;
    [Serialized] private bool winBackHomeKnown;

    protected override void Start()
    {
        if (backBtn != null) backBtn.onClick.AddListener(OnBackButtonClicked);
        if (winBackBtn != null) winBackBtn.onClick.AddListener(OnBackButtonClicked);
        if (againBtn != null) againBtn.onClick.AddListener(OnAgainButtonClicked);
        if (nextBtn != null) nextBtn.onClick.AddListener(OnNextButtonClicked);
        if (closeBtn != null) closeBtn.onClick.AddListener(OnCloseBtnClicked);
        RememberWinBack();
    }

    private void OnBackButtonClicked()
    {
        Log.Info("返回主菜单");
        gameManager!.CloseGame();
    }

    private void OnCloseBtnClicked()
    {
        Log.Info("退出副玩法");
        gameManager!.CloseGame();
    }

    private void OnAgainButtonClicked()
    {
        Log.Info("重新开始当前关卡");
        gameOver!.SetActive(false);
        gameManager!.Init(gameManager.currentLevelIndex);
    }

    private void OnNextButtonClicked()
    {
        Log.Info("进入下一关卡");
        gameWin!.SetActive(false);
        gameManager!.currentLevelIndex += 1;
        gameManager.Init(gameManager.currentLevelIndex);
    }

    public void GameOverUIShow()
    {
        if (gameWin != null) gameWin.SetActive(false);
        gameOver!.SetActive(true);
    }

    public void GameOverUIClose() => gameOver!.SetActive(false);

    public void GameWinUIShow()
    {
        if (gameOver != null) gameOver.SetActive(false);
        gameWin!.SetActive(true);
        var manager = gameManager!;
        int levels = manager.levelConfigs.Length;
        Log.Info("当前进度：" + manager.currentLevelIndex.ToString(CultureInfo.InvariantCulture) + "关卡数量:" + levels.ToString(CultureInfo.InvariantCulture));
        RememberWinBack();
        bool last = manager.currentLevelIndex + 1 == levels;
        if (nextBtn != null) nextBtn.SceneObject.SetActive(!last);
        if (winBackBtn != null && winBackBtn.RectTransform is { } rt) rt.AnchoredPosition = last ? LoneBackPosition : winBackHome;
        if (last) Log.Info("最后一关");
    }

    public void GameWinUIClose() => gameWin!.SetActive(false);

    private void RememberWinBack()
    {
        if (winBackHomeKnown || winBackBtn == null || winBackBtn.RectTransform is not { } rt) return;
        winBackHome = rt.AnchoredPosition;
        winBackHomeKnown = true;
    }
}
