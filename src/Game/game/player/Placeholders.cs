using Engine.Injection;

namespace Kavari
{
    /// <summary>Path-kit trigger hook kept from the template; it does nothing.</summary>
    public class PathTriggerControl : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;

        internal SignalBus SignalBus => _signalBus;
    }

    /// <summary>Level generator kept from the template; it has no behaviour.</summary>
    public class SimpleGenerator : Behaviour { }
}

namespace Kavari
{
    /// <summary>Level look switch kept from the template; nothing calls it.</summary>
    public class SimpleWorld : Behaviour
    {
        [Serializable]
        public class LevelVisuals
        {
            public int fromLevel;
            public int toLevel;
            public bool defaultVisual;
            public Engine.Rendering.Material? skyMat;
            public Color fogColor;
            public Engine.Rendering.Material[] levelMaterials = Array.Empty<Engine.Rendering.Material>();
            public Engine.Rendering.Texture? levelTexture;

            public void UpdateFogColor()
            {
                if (skyMat is not null) fogColor = skyMat.GetColor("_Color2");
            }
        }
    }
}
