using Plinkara.Engine;

namespace Plinkara.Game.Services;

/// <summary>
/// Asks the store for a review. Until the store review service is in, an enabled manager counts
/// the requests it would send.
/// </summary>
public sealed class InAppReviewManager : Component
{
    /// <summary>The single live manager.</summary>
    public static InAppReviewManager? Instance;

    public bool isEnable;

    /// <summary>The live manager, made from the "InAppReviewManager" template on first use.</summary>
    public static InAppReviewManager instance
    {
        get
        {
            if (Live.Is(Instance)) return Instance!;
            Instance = null;
            var go = TemplateSingleton.Create<InAppReviewManager>("InAppReviewManager", "review manager");
            go.Runtime.Log.Info("instance created********");
            go.Runtime.DontDestroyOnLoad(go);
            return Instance ?? go.GetComponent<InAppReviewManager>()!;
        }
    }

    /// <summary>Review requests sent to the store.</summary>
    public int RequestsSent { get; private set; }

    public override void Awake()
    {
        if (Live.Is(Instance) && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        Runtime.DontDestroyOnLoad(GameObject);
    }

    public void InAppReview()
    {
        if (!isEnable) return;
        RequestsSent++;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
