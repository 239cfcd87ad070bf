/*
 * Passes tutorial calls and queries made on the controller straight to one TutorialDirector,
 * adding no checks or state changes of its own. The director is built on first access and receives
 * this controller. StartGame starts the tutorial through InitTutorial, and SetStateGame later
 * calls CheckTutHandUI after storing the new state.
 */
using System.Collections;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>The tutorials' names on the controller, each the <see cref="TutorialDirector"/>'s.</summary>
public sealed partial class GamePlayController
{
    /// <summary>The tutorials of the first seven levels.</summary>
    public TutorialDirector Tutorial => tutorial ??= new TutorialDirector(this);

    /// <summary>
    /// Null until the first forwarded call or property read, so even a query creates the director;
    /// later uses share that instance.
    /// </summary>
    private TutorialDirector? tutorial;

    /// <summary>
    /// StartGame calls this once the map, model and data are set but before the head train and
    /// trains are placed, so listTrain is still empty here. Custom levels skip it.
    /// </summary>
    public void InitTutorial(DataMap data) => Tutorial.InitTutorial(data);

    public void ShowTutorialCaption() => Tutorial.ShowTutorialCaption();

    public void CheckTutHandMove() => Tutorial.CheckTutHandMove();

    /// <summary>
    /// Runs on changes made through SetStateGame, including a restored board; StartMoveTrain,
    /// EndGame and EditTrack assign stateCurrent directly and bypass it.
    /// </summary>
    public void CheckTutHandUI() => Tutorial.CheckTutHandUI();

    public void ShowMoveHand(bool isShow) => Tutorial.ShowMoveHand(isShow);

    public IEnumerator IEMoveHandTut() => Tutorial.IEMoveHandTut();

    public void StopMoveHand() => Tutorial.StopMoveHand();

    public Cell? PathCell(int k) => Tutorial.PathCell(k);

    public bool IsMoveHandTut1() => Tutorial.IsMoveHandTut1();

    public bool IsMoveHandTut2() => Tutorial.IsMoveHandTut2();

    public bool IsMoveHandTut5() => Tutorial.IsMoveHandTut5();

    public bool IsShowMoveHandTut6() => Tutorial.IsShowMoveHandTut6();

    public void StartTut1() => Tutorial.StartTut1();

    public void CheckTutUI1() => Tutorial.CheckTutUI1();

    public void StartTut2() => Tutorial.StartTut2();

    public void CheckTutUI2() => Tutorial.CheckTutUI2();

    public void StartTut3() => Tutorial.StartTut3();

    public void CheckTut3() => Tutorial.CheckTut3();

    public void CheckTutUI3() => Tutorial.CheckTutUI3();

    public void StartTut4() => Tutorial.StartTut4();

    public void StartTut5() => Tutorial.StartTut5();

    public void StartTut6() => Tutorial.StartTut6();

    public void CheckTutUI6() => Tutorial.CheckTutUI6();

    public void ShowHandRemoveTut() => Tutorial.ShowHandRemoveTut();

    public void StartTut7() => Tutorial.StartTut7();

    public void CheckTutUI7() => Tutorial.CheckTutUI7();

    public bool IsEditingRemove => Tutorial.IsEditingRemove;

    public bool IsTutorialPathBuilt => Tutorial.IsTutorialPathBuilt;

    public int TutorialPiecesLeft => Tutorial.TutorialPiecesLeft;

    public bool IsTutorialSwitchFlipped => Tutorial.IsTutorialSwitchFlipped;
}
