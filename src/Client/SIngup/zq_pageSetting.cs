using Hwatu.Engine.Scenes;

/// <summary>Shows one page of the sign-up wizard at a time, in the order of <see cref="objects"/>.</summary>
public sealed class zq_pageSetting : Component
{
    public GameObject[] objects = [];
    public int currentIndex;

    /// <summary>The page shown, if any.</summary>
    public GameObject? CurrentPage => InRange(currentIndex) ? objects[currentIndex] : null;

    protected override void Start()
    {
        foreach (var page in objects) page.OrNull()?.SetActive(false);
        currentIndex = Math.Clamp(currentIndex, -1, objects.Length);
        if (objects.Length > 0) Show(currentIndex);
    }

    public void ActivateNextObject()
    {
        Hide(currentIndex);
        currentIndex = Math.Min(currentIndex + 1, objects.Length);
        Show(currentIndex);
    }

    public void ActivatePreviousObject()
    {
        Hide(currentIndex);
        currentIndex = Math.Max(currentIndex - 1, -1);
        Show(currentIndex);
    }

    /// <summary>
    /// Advances for a page that passed its check, but only while that page is still the one shown: a late
    /// second answer for the same page must not skip the next one.
    /// </summary>
    public void AdvanceFrom(Component caller)
    {
        var page = PageOf(caller.GameObject);
        if (page is not null && page != CurrentPage) return;
        ActivateNextObject();
    }

    private GameObject? PageOf(GameObject go)
    {
        for (var node = go; node is not null; node = node.Parent)
            if (Array.IndexOf(objects, node) >= 0) return node;
        return null;
    }

    private bool InRange(int index) => index >= 0 && index < objects.Length;

    private void Show(int index)
    {
        if (InRange(index)) objects[index].OrNull()?.SetActive(true);
    }

    private void Hide(int index)
    {
        if (InRange(index)) objects[index].OrNull()?.SetActive(false);
    }
}
