using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// Receives the iOS publisher kit's results: the kit is told this object's name (see
    /// <see cref="RWN_KM_Game.nhWineSetListener"/>) and calls these handlers by name on the main thread, one text
    /// each. The base handlers only read their payloads (a payload that is not the expected JSON is logged and
    /// ignored); the game-logic module derives from this class and overrides them, reading the payloads with
    /// <see cref="PellowPayloads"/>.
    /// </summary>
    public class PellowListener : SceneComponent
    {
        public virtual void onInitChenggong(string msg)
        {
        }

        public virtual void onLoginChenggong(string userInfo) => PellowPayloads.Login(userInfo);

        public virtual void onBindChenggong(string userInfo) => PellowPayloads.Binding(nameof(onBindChenggong), userInfo);

        public virtual void onUnBindChenggong(string userInfo) => PellowPayloads.Binding(nameof(onUnBindChenggong), userInfo);

        public virtual void onGameLogoutChenggong(string msg)
        {
        }

        public virtual void onLogoutChenggong(string msg)
        {
        }

        public virtual void onPurchaseChenggong(string orderInfos) => PellowPayloads.Order(orderInfos);

        public virtual void onPurchaseFail()
        {
        }

        public virtual void onRestoreChenggong(string products) => PellowPayloads.Restored(products);

        public virtual void onRestoreFail(string msg)
        {
        }

        public virtual void findProductInfoChenggong(string products) => PellowPayloads.FirstProduct(products);

        public virtual void findProductInfoFail(string msg)
        {
        }
    }
}
