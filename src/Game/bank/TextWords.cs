using Mirel.Engine.Text;

namespace Mirel.Game;

/// <summary>
/// The words that the game's texts break lines between and not inside: the names and places of
/// the built-in questions as the Catholic Chinese Bible writes them, and the common words of the
/// questions, their answers and the game's own screens. Chinese has no spaces between words, so
/// without this a long question could break inside a name or a word (「漁 / 夫」) wherever it
/// happened to fill a line. A word left out only breaks as any two characters may; a word
/// listed that also stands across two words in some text only makes that break a last resort.
/// </summary>
public static class TextWords
{
    // Names of people and places, and the names of the Gospels' feasts and buildings.
    const string Names =
        "耶穌 若翰 瑪竇 伯多祿 梅瑟 厄里亞 西滿 安德肋 雅依洛 黑落德 " +
        "黑落狄雅 耶里哥 巴爾提買 匝加利亞 天主 天使 加俾額爾 瑪利亞 " +
        "依撒伯爾 西默盎 瑪爾大 匝凱 基勒乃 斐理伯 納塔乃耳 尼苛德摩 猶太 " +
        "猶太人 法利塞 法利塞人 拉匝祿 比拉多 阿黎瑪特雅 若瑟 白冷 猶大 " +
        "埃及 納匝肋 加里肋亞 約但 約但河 葛法翁 革責瑪尼 莊園 哥耳哥達 " +
        "髑髏 髑髏地 凱撒勒雅 耶路撒冷 橄欖 橄欖山 撒瑪黎雅 亞巴郎 厄瑪烏 " +
        "加納 息哈爾 雅各伯 史羅亞 約納 人子 若望 逾越 逾越節 瑪達肋納 " +
        "貝特匝達 伯達尼 提庇黎雅 猶達斯 司祭 司祭長 大司祭 大司祭院 賢士 " +
        "聖神 上主 納因 厄法達 猶太會堂 猶太議會廳 議會 議會廳 羅馬 總督 " +
        "總督府 羅馬總督府 聖殿 會堂 福音 瑪竇福音 馬爾谷 路加 若望福音 " +
        "聖經 經文 出處 門徒 宗徒 主耶穌";

    // Common words of the questions and answers, and of the game's own screens.
    const string Common =
        "曠野 呼聲 稅吏 稅吏長 海面 行走 水面 高山 顯聖容 顯現 出來 " +
        "談話 你們 我們 他們 她們 成為 漁人 漁夫 垂死 女兒 小女兒 " +
        "會堂長 壽宴 跳舞 女孩 要求 洗者 路旁 乞討 大聲 呼求 可憐 瞎子 " +
        "自己 面前 前來 問安 腹中 胎兒 歡躍 起來 雙手 接過 嬰孩 讚美 " +
        "義人 姊妹 作客 妹妹 伺候 忙碌 不堪 身材 矮小 兵士 押送 強迫 " +
        "十字架 後面 兄弟 跟前 法律 記載 那一位 一位 夜裏 身為 首領 " +
        "墳墓 呼喊 死後 請求 領取 遺體 復活 海邊 三次 誕生 什麼 地方 " +
        "夢中 母親 逃往 哪裏 回來 家人 哪一座 一座 離開 居住 憂悶 祈禱 " +
        "清早 時候 村莊 路上 人們 附近 兩個 驢駒 白衣 少年 少年人 婦女 " +
        "告訴 以先 生下 頭胎 兒子 馬槽 三天 最後 找到 城門 城門口 寡婦 " +
        "獨生子 比喻 強盜 遭遇 窮人 懷抱 那天 親自 走近 婚宴 旅途 疲倦 " +
        "塗抹 生來 瞎眼 眼睛 水池 多久 時間 禁食 大魚 地裏 預言 苦難 " +
        "幾天 以後 何時 不認 今夜 雞叫 以前 遍地 黑暗 時辰 第六 第九 " +
        "另一位 安息 安息日 過後 一週 黎明 奉派 懷孕 幾個月 個月 家裏 " +
        "幾歲 父母 開始 傳道 大約 時代 閉塞 發生 饑荒 衣服 繸頭 婦人 " +
        "血漏 多少 治好 駝背 病魔 修建 王臣 退燒 好轉 躺著 等候 病人 " +
        "已經 第三次 東方 看到 獻上 禮物 黃金 乳香 沒藥 蝗蟲 野蜜 地上 " +
        "手邊 只有 食物 餵飽 五千 天國 鑰匙 弟兄 得罪 應當 寬恕 銀錢 " +
        "編成 冠冕 荊棘 因為 癱子 拆開 房頂 附在 身上 邪魔 名叫 軍旅 " +
        "銀庫 小錢 接受 調和 祭品 斑鳩 雛鴿 受傷 受傷者 傷處 牧人 失落 " +
        "其餘 荒野 浪子 遠方 放豬 充飢 豆莢 回家 父親 僕人 穿戴 袍子 " +
        "戒指 財物 施捨 一半 被捕 砍掉 右耳 罪狀 罪狀牌 君王 民族 罪惡 " +
        "拯救 受洗 水裏 愛子 喜悅 試探 試探者 第一次 石頭 風浪 叫醒 " +
        "斥責 完全 平靜 買賣 趕出去 推翻 兌換 桌子 晚餐 祝福 擘開 身體 " +
        "群眾 越發 鬧事 洗手 震動 降下 滾開 上面 又聾又啞 望天 歎息 " +
        "小孩子 孩子 覆手 打破 玉瓶 珍貴 純香液 香液 斷氣 聖所 帳幔 " +
        "裂成 依照 許多 險些 破裂 癩病 癩病人 看見 潔淨 光榮 騎上 力量 " +
        "加強 懇切 血珠 隱沒 不見 認出 吩咐 石缸 灌滿 手巾 擦乾 右邊 " +
        "太多 上來 下來 出去 那位 這座 那個 一對 一個 一隻 這些 那人 " +
        "來到 到了 交給 跟著 放在 四十 晝夜 三十 十二 十八 九十九 七十 " +
        "昨天 第七 第十 四天 兩天 六天 三天三夜 四十晝夜 聲音 天上 如同 " +
        "有如 鴿子 就是 時候 接著 題目 答案 答對 答錯 關卡 闖關 連續 " +
        "成功卡 分數 玩家 遊戲 棋子 顏色 順序 輪流 選擇 開始遊戲 結束 " +
        "重新 題庫 骰子 一起 大家 判斷 意思 主日學 要理班 堂區 青年 " +
        "家庭 聖歌 起點 回合 地點 挑選 依序 全對 五關 哪個 每一關 一關 " +
        "最多 隊名 名牌 完成 下一題 暫停 位置 收回 判定 冠軍 並列 第一 " +
        "同分 聲音 頭上 面前 手巾 束著 認出 不上來 兩半 從上到下 五個 " +
        "兩條 兩隻 一半 九十九隻 生來瞎眼 抬癱子 好撒瑪黎雅人 窮寡婦 寡婦 " +
        "身上 其餘";

    /// The words, once: the window lays every label out with them.
    public static readonly WordList List = new((Names + " " + Common).Split(' ', StringSplitOptions.RemoveEmptyEntries));
}
