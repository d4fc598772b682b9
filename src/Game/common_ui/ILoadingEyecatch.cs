namespace Kvw.CommonUi;

/// <summary>A loading screen shown between the start of a play and its first playable frame.</summary>
public interface ILoadingEyecatch
{
    void Close();

    void Show(bool isAnim);

    void Hide();

    void SetProgress(float prog);
}
