using System.Collections;
using Velmora.Engine;

namespace Framework.UI;

/// <summary>Steps an image through a list of pictures, one every <see cref="perDeltaTime"/> seconds, round and round.</summary>
public sealed class UISequenceFrameAnimation : UIBehaviour
{
    public float perDeltaTime;

    public List<Sprite> sprites = [];

    public Image? targetImg;

    public int currentID;

    protected override void OnFirstRun()
    {
        targetImg ??= SceneObject.GetComponent<Image>();
        currentID = 0;
        StartRoutine(ChangeImg());
    }

    // The first picture shown is the second of the list: the step comes before the showing.
    private IEnumerator ChangeImg()
    {
        while (true)
        {
            yield return new WaitSeconds(perDeltaTime);
            if (sprites.Count == 0)
            {
                continue;
            }
            currentID++;
            if (currentID >= sprites.Count)
            {
                currentID = 0;
            }
            if (targetImg is not null && !targetImg.IsDestroyed)
            {
                targetImg.Sprite = sprites[currentID];
            }
        }
    }
}
