namespace Tobrin
{
    // Shell signals: plain payload classes, a fresh instance per firing. The ones fired every frame are
    // structs, so firing them allocates nothing.

    public class LevelLoadSignal { }
    public class LevelStartSignal { }
    public class LevelCompleteSignal { }
    public class LevelFailSignal { }
    public class LevelLoadNextSignal { }
    public class LevelLoadSameSignal { }

    public struct ProgressUpdateSignal
    {
        public float Progress;
    }

    public class GameMessageSignal
    {
        public string Message = null!;
        public Color TextColor;
    }

    public class GamePopupSignal
    {
        public Vector3 WorldPosition;
        public string Message = null!;
        public Color TextColor;
        public GamePopupUI.PopupAnimation PopupAnimation;
    }

    // Fired as counters move: structs, so that firing allocates nothing.
    public struct ScoreUpdateSignal { }
    public struct CurrencyUpdateSignal { }
    public struct EntityUpdateSignal { }

    public struct GameGestureSignal
    {
        public GameGestureUI.GestureType GestureType;
        public Vector3 ScreenPosition;
    }

    public class CurrencyAddPopupSignal
    {
        public Vector3 WorldPosition;
        /// <summary>
        /// CurrencyUI adds this amount to the stored currency itself, so a sender must not add it
        /// as well.
        /// </summary>
        public int CurrencyValue;
    }

    public class CrossedWinSignal { }

    /// <summary>Kept for the template's vocabulary; nothing uses it.</summary>
    public class LevelSignals { }

    public partial class GamePopupUI
    {
        public enum PopupAnimation
        {
            MoveUpAndFade = 0,
            ScalePop = 1,
            ScaleUpDownAndFade = 2,
        }
    }

    public partial class GameGestureUI
    {
        public enum GestureType
        {
            None = 0,
            Cursor = 1,
            Tap = 2,
            Drag = 3,
            SwipeUp = 4,
            SwipeDown = 5,
            SwipeLeft = 6,
            SwipeRight = 7,
        }
    }
}
