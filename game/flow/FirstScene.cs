using System.Collections;
using Derby.Engine;

namespace Derby.Game;

/// <summary>Boot scene controller: writes the menu index, loads the garage in the background and shows the load on a fill bar.</summary>
public class FirstScene : Behaviour
{
    public float percent;
    public AsyncOperation? async;
    public Image? progressImage;

    public override void Awake()
    {
        Prefs.SetInt(StoreKeys.MenuIndex, 0);
        StartCoroutine(LoadGarage());
    }

    IEnumerator LoadGarage()
    {
        yield return new WaitForSeconds(0.1f);
        async = SceneManager.LoadSceneAsync("garage");
        if (async == null) yield break; // nothing to load: the bar stays where it is
        async.AllowSceneActivation = true;
        while (!async.IsDone)
        {
            float p = async.Progress;
            if (p < 0.9f) percent = p;
            else
            {
                percent = p / 0.9f;
                async.AllowSceneActivation = true;
            }
            yield return null;
        }
    }

    public override void Update()
    {
        if (progressImage != null) progressImage.FillAmount = percent;
    }
}
