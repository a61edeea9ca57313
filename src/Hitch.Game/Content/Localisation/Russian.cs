/*
 * Holds Russian and Japanese wording for the game's screens as two in-memory dictionaries, each
 * looked up by the English text itself. There is no logic here: both are filled when the class's
 * static fields are initialised, and a lookup depends on the English key matching character for
 * character, punctuation and capitals included. Rewording an English text on a screen therefore
 * means changing its key here too, or the lookup finds nothing. The Japanese table covers just
 * four menu words, so code reading it has to expect missing keys: TryGetValue returns false for
 * them, while the indexer throws.
 */
namespace Hitch.Game.Content.Localisation;

internal static partial class LanguageTables
{
    /// <summary>
    /// Ordinal comparison keeps "HORN" ("СИГНАЛ") and "Horn" ("Сигнал") apart; if case were
    /// ignored, the later entry would overwrite the earlier and the capitals would be lost. Entries
    /// are set through the indexer, so a repeated key raises no error and the last one wins. Each
    /// value keeps its key's holes: "Park car {0} of {1} in the marked bay" needs both {0} and {1}.
    /// One string serves every count, which works for "Reward in {0} s" because the abbreviated "с"
    /// does not change with the number. Different keys may share a value ("Revive" and "Resume" are
    /// both "Продолжить"), so the table cannot be reversed.
    /// </summary>
    public static readonly Dictionary<string, string> Russian = new(StringComparer.Ordinal)
    {
        ["Objective"] = "Задание", ["Fill"] = "Залить", ["Cancel"] = "Отмена", ["Max {0}"] = "Макс. {0}",
        ["MAP"] = "КАРТА", ["GO"] = "ГАЗ", ["BRAKE"] = "ТОРМОЗ", ["HORN"] = "СИГНАЛ", ["CAM"] = "КАМ",
        ["Play"] = "Играть", ["Free cash"] = "Бонус", ["Rate us"] = "Оценить", ["More games"] = "Другие игры",
        ["Settings"] = "Настройки", ["Language"] = "Язык", ["How to play"] = "Как играть", ["Exit"] = "Выход",
        ["Earnings"] = "Заработок",
        ["Showroom"] = "Автосалон", ["Owned"] = "Куплен", ["Buy"] = "Купить", ["Select"] = "Выбрать", ["Back"] = "Назад",
        ["Locked"] = "Закрыто", ["Power"] = "Мощность", ["Top speed"] = "Макс. скорость", ["Mass"] = "Масса",
        ["Drag to look around"] = "Тяните, чтобы осмотреть",
        ["{0} kW"] = "{0} кВт", ["{0} km/h"] = "{0} км/ч", ["{0} t"] = "{0} т",
        ["Choose a level"] = "Выберите уровень", ["Best {0}"] = "Рекорд {0}", ["No best time yet"] = "Рекорда пока нет",
        ["Trailer"] = "Прицеп", ["Car transport"] = "Автовоз",
        ["Quit the game?"] = "Выйти из игры?", ["Your progress is saved."] = "Ваш прогресс сохранён.",
        ["Yes"] = "Да", ["No"] = "Нет",
        ["Choose how you steer"] = "Выберите управление", ["Wheel"] = "Руль", ["Buttons"] = "Кнопки",
        ["Tilt"] = "Наклон", ["OK"] = "ОК",
        ["Choose a language"] = "Выберите язык", ["This language is not available yet."] = "Этот язык пока недоступен.",
        ["Close"] = "Закрыть",
        ["Enjoying the game?"] = "Нравится игра?", ["Tell us with a rating in the store."] = "Поставьте нам оценку в магазине.",
        ["Rate now"] = "Оценить", ["Later"] = "Позже",
        ["Watch a short video and earn 2000$."] = "Посмотрите короткое видео и получите 2000$.",
        ["Watch video"] = "Смотреть", ["No video is available right now. Try again later."] = "Сейчас видео нет. Попробуйте позже.",
        ["Reward in {0} s"] = "Награда через {0} с",
        ["Reward earned"] = "Награда получена", ["Skip"] = "Пропустить", ["NEW IN THE SHOWROOM"] = "НОВИНКА В АВТОСАЛОНЕ",
        ["New truck available!"] = "Доступен новый грузовик!", ["You have earned enough for a new truck."] = "Вы заработали на новый грузовик.",
        ["Go to showroom"] = "В автосалон",
        ["Pick the trailer from Red Point"] = "Заберите прицеп у красной точки", ["Drop it at Green Point"] = "Оставьте его у зелёной точки",
        ["Replay"] = "Повтор", ["Got it"] = "Понятно", ["Accelerate"] = "Газ", ["Brake"] = "Тормоз", ["Steer"] = "Руль",
        ["Couple the trailer, tow it to the green bay and stop there. In car missions, park each car in its bay."] =
            "Прицепите прицеп, отвезите его на зелёное место и остановитесь. В миссиях с машинами ставьте каждую машину на её место.",
        ["GEAR"] = "ПЕРЕДАЧА", ["km/h"] = "км/ч", ["Pause"] = "Пауза", ["Handbrake"] = "Ручник", ["Horn"] = "Сигнал",
        ["Camera"] = "Камера", ["Health"] = "Состояние",
        ["Mission {0}"] = "Миссия {0}", ["Every mission is done!"] = "Все миссии пройдены!",
        ["Park car {0} of {1} in the marked bay"] = "Поставьте машину {0} из {1} на отмеченное место", ["Delivered!"] = "Доставлено!",
        ["Tow the trailer to the marked bay and stop inside it"] = "Отвезите прицеп на отмеченное место и остановитесь на нём",
        ["Back onto the trailer's kingpin to couple"] = "Сдайте назад к шкворню прицепа, чтобы сцепиться",
        ["Drive to the trailer: follow the beacon"] = "Езжайте к прицепу: следуйте за маяком",
        ["Kingpin {0} m"] = "Шкворень {0} м", ["REAR VIEW"] = "ВИД СЗАДИ",
        ["{0} m"] = "{0} м",
        ["Mission completed"] = "Миссия выполнена", ["Mission failed"] = "Миссия провалена", ["Paused"] = "Пауза",
        ["Next"] = "Дальше", ["Restart"] = "Заново", ["Resume"] = "Продолжить", ["Menu"] = "Меню", ["You earned"] = "Заработано", ["Time left"] = "Осталось", ["Fuel"] = "Топливо",
        ["Progress is not being saved"] = "Прогресс не сохраняется", ["Loading"] = "Загрузка",
        // The in-mission dialogs
        ["Revive"] = "Продолжить",
        ["Fuel station"] = "Заправка",
        ["Your cash"] = "Ваши деньги",
        ["Fuel to buy"] = "Купить топлива",
        ["Each step: 100$ for 5 units"] = "Шаг: 100$ за 5 единиц",
        ["Tank"] = "Бак",
        ["Watch"] = "Смотреть",
        ["No video"] = "Нет видео",
        ["Watch a video to carry on: the clock starts again and the truck is repaired."] = "Посмотрите видео, чтобы продолжить: время пойдёт заново, а грузовик будет отремонтирован.",
        ["Drive to the trailer, couple it and tow it to the parking point before the time runs out."] = "Доедьте до прицепа, сцепите его и отвезите на парковку, пока не вышло время.",
        ["Drive each car off the transporter and park it in its marked bay before the time runs out."] = "Сгоните каждую машину с автовоза и поставьте на её место, пока не вышло время.",
        // House adverts
        ["The one that started it all"] = "С него всё началось",
        ["Every haul begins in the Hauler."] = "Каждый рейс начинается в Hauler.",
        ["Light on its wheels"] = "Лёгкий на ходу",
        ["The Ranger: roof lamps, a horn and room to grow."] = "Ranger: фонари на крыше, гудок и запас на будущее.",
        ["Sleep where you stop"] = "Спи там, где остановился",
        ["The Forester brings a sleeper cab and a sun visor."] = "У Forester есть спальная кабина и солнцезащитный козырёк.",
        ["Bright and bold"] = "Яркий и смелый",
        ["The Sunliner's bull bar and twin horns clear the way."] = "Кенгурятник и два гудка Sunliner расчищают путь.",
        ["Own the night"] = "Ночь твоя",
        ["The Nightrider: side skirts, light bar, two air horns."] = "Nightrider: боковые юбки, световая балка, два пневмосигнала.",
        ["The king of the road"] = "Король дороги",
        ["Chrome King: everything, and three horns to prove it."] = "Chrome King: всё и сразу, и три гудка в доказательство.",
        ["Earn it on the road: every delivery brings the cash a step closer. Only in Hitch & Haul."] = "Заработайте на него в пути: каждая доставка приближает вас к цели. Только в Hitch & Haul.",
        ["Sponsored · Hitch & Haul showroom"] = "Реклама · Автосалон Hitch & Haul",
        ["In the showroom now"] = "Уже в автосалоне",
        ["The {0}"] = "Грузовик {0}",
        ["{0} · in the showroom"] = "{0} · в автосалоне",
    };

    // Listed so that players find it, but the game's font has no Japanese glyphs: the language stays disabled
    // and choosing it shows the not-available message.
    public static readonly Dictionary<string, string> Japanese = new(StringComparer.Ordinal)
    {
        ["Play"] = "プレイ", ["Settings"] = "設定", ["Language"] = "言語", ["Exit"] = "終了",
    };
}
