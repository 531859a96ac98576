using Voidbore.Game.Shell;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Support;

/// <summary>Small windows for tests: a <see cref="FadeInUI"/> with two drawn elements "A" and "B", and an inactive one "Hidden".</summary>
public static class TestWindows
{
    public static readonly Color DesignA = new(1f, 0.5f, 0.25f, 0.8f);
    public static readonly Color DesignB = new(0.2f, 0.4f, 0.6f, 1f);
    public static readonly Color DesignHidden = new(0.9f, 0.9f, 0.9f, 0.7f);

    /// <summary>A window of class <typeparamref name="T"/> named <paramref name="name"/>, inactive until entered.</summary>
    public static T Add<T>(Scene scene, string name, Entity? parent = null) where T : FadeInUI, new()
    {
        var entity = scene.CreateEntity(name, parent);
        entity.SetActive(false);
        var window = entity.AddComponent<T>();
        entity.AddChild("A").AddComponent<Image>().Color = DesignA;
        entity.AddChild("B").AddComponent<Text>().Color = DesignB;
        var hidden = entity.AddChild("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Image>().Color = DesignHidden;
        return window;
    }

    public static FadeInUI Add(Scene scene, string name, Entity? parent = null) => Add<FadeInUI>(scene, name, parent);

    public static Graphic Element(FadeInUI window, string child) => window.Entity.Find(child)!.GetComponent<Graphic>()!;

    /// <summary>The window's alpha scale, read back from element "A".</summary>
    public static float Alpha(FadeInUI window) => Element(window, "A").Color.A / DesignA.A;
}
