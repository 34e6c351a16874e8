#!/usr/bin/env bash
# The look check: walks every screen a player reaches in the window under Xvfb — the menu and each of its panels (shop
# and its tabs, colour panel, inventory, profile and nickname, first-run language and settings, modes and maps, quests,
# settings and language list, gifts, boxes, leaderboard, wheel, tasks, calendar, event pass and its calendar, packs,
# currency, level road, sidebar), each mode's match, its pause menu and its result (the team battle's with the podium),
# the arcade hub with its panels and each arcade game (start, play, pause, game over) — in English and Russian, writes
# one PNG per screen into one folder (NAME_LANG_WxH.png), then one contact sheet of them all (contact-sheet.png).
# Too slow for the test suite: run it by hand after a change to the look.
#
#   bash eng/look-check.sh [OUT]            # OUT defaults to ./look-check
#   LOOK_SIZES="1280x720 1920x1080 1024x768" bash eng/look-check.sh /tmp/look     # a third size
#   LOOK_LANGS=ru LOOK_ONLY="menu_shop arcade_" bash eng/look-check.sh /tmp/look  # name prefixes, space-separated
#
# LOOK_SIZES defaults to "1280x720 1920x1080", LOOK_LANGS to "en ru". LOOK_JOBS runs that many windows at once
# (default 3; the machine is shared, keep it small). A screen that fails to come up is listed at the end and the
# script exits 1: a missing picture in the folder is never silent. Log lines about missing textures or glyphs and
# timed-out ui waits are listed too. The screens only a game server reaches (the online lobby, the online matches and
# their results) are walked against the fake game server: see the section on them below.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT=$(mkdir -p "${1:-look-check}" && cd "${1:-look-check}" && pwd)
SIZES=${LOOK_SIZES:-"1280x720 1920x1080"}
LANGS=${LOOK_LANGS:-"en ru"}
JOBS=${LOOK_JOBS:-3}
ONLY=${LOOK_ONLY:-}

command -v xvfb-run >/dev/null || { echo "look-check: xvfb-run is needed (apt-get install xvfb)" >&2; exit 1; }
command -v montage >/dev/null || { echo "look-check: montage is needed for the contact sheet (apt-get install imagemagick)" >&2; exit 1; }

dotnet build "$ROOT/src/App" -nologo -v q >/dev/null
APP="$ROOT/src/App/bin/Debug/net10.0/Vorbix.App"

# name | scene | frame cap | input script | preferences
# The script's events are separated by ';', each "DELAY event": DELAY frames after the event before it (a "ui" step
# waits as long as it needs, and the events after it wait with it). "shot" with no name writes the screen's PNG,
# "shot NAME" a second PNG of the same run, NAME_LANG_SIZE. An event written "ru:..." or "en:..." runs in that
# language only. The preferences add KEY=VALUE to the ones every run sets, or drop one with -KEY.
SCREENS=$(cat <<'EOF'
load_screen|LoadScene|40||
menu_main|MainMenu|600|60 shot|
menu_levelroad|MainMenu|900|30 ui click LevelText;60 shot|
menu_sidebar|MainMenu|900|30 ui click SidebarButton;60 shot|
menu_shop|MainMenu|900|30 ui click ShopButton;60 shot|
menu_shop_tabs|MainMenu|1500|30 ui click ShopButton;30 ui click Category1;50 shot tab1;1 ui click Category2;50 shot tab2;1 ui click Category3;50 shot tab3;1 ui click Category4;50 shot tab4;1 ui click Category5;50 shot tab5;1 ui click Category0;1 ui click Slot1;50 shot slot1|
menu_colour|MainMenu|1200|30 ui click ShopButton;30 ui click ProductCard head_spiky;30 ui click ColourButton;60 shot|
menu_inventory|MainMenu|900|30 ui click InventoryButton;60 shot|
menu_profile|MainMenu|900|30 ui click ProfileButton;60 shot|
menu_nickname|MainMenu|900|60 ui wait NicknameOkButton;30 shot;1 ui click EnterNicknamePanel/Box/InputField;5 text Tester;40 shot typed|-Nickname
menu_firstrun|MainMenu|1500|60 ui wait ConfirmLanguageButton;30 shot language;ru:1 ui click LanguageDropdown;ru:30 ui click Item 1: Русский;1 ui click ConfirmLanguageButton;40 shot settings;1 ui click FirstSettingsOkButton;40 shot nickname|-Nickname -Language
menu_modes|MainMenu|900|30 ui click PlayButton;60 shot|
menu_maps|MainMenu|1200|30 ui click PlayButton;30 ui click Mode Backrooms;60 shot|
menu_quests|MainMenu|900|30 ui click QuestsButton;60 shot|
menu_settings|MainMenu|900|30 ui click SettingsButton;60 shot|
menu_language|MainMenu|900|30 ui click SettingsButton;30 ui click LanguageDropdown;40 shot|
menu_gifts|MainMenu|2400|60 ui wait NicknameOkButton;1 ui click EnterNicknamePanel/Box/InputField;5 text Tester;5 ui click NicknameOkButton;30 ui click GiftsButton;60 shot|-Nickname
menu_boxes|MainMenu|900|30 ui click BoxesButton;60 shot|
menu_leaderboard|MainMenu|900|30 ui click LeaderboardButton;60 shot|
menu_wheel|MainMenu|900|30 ui click WheelButton;60 shot|
menu_tasks|MainMenu|900|30 ui click TasksButton;60 shot|
menu_calendar|MainMenu|2400|60 ui wait NicknameOkButton;1 ui click EnterNicknamePanel/Box/InputField;5 text Tester;5 ui click NicknameOkButton;30 ui click CalendarButton;60 shot|-Nickname
menu_battlepass|MainMenu|900|30 ui click BattlePassButton;60 shot|
menu_eventcalendar|MainMenu|1200|30 ui click BattlePassButton;30 ui click EventCalendarButton;60 shot|
menu_packs|MainMenu|900|30 ui click PacksButton;60 shot|
menu_currency|MainMenu|900|30 ui click CurrencyPlusButton;60 shot|
match_containers|Containers|400|300 shot;1 key press Escape;40 shot pause|
match_sandbox|Sandbox|400|300 shot;1 key press Escape;40 shot pause|
match_sandbox_look|Sandbox|900|200 key press K;20 ui click SceneLookButton;60 shot|
match_sandbox_items|Sandbox|900|200 key press K;20 ui click ItemMenuButton;60 shot|
match_backrooms|Backrooms|1500|60 ui wait InfoDialog/Box/OK;30 shot goal;1 key press K;10 ui click InfoDialog/Box/OK;200 shot;1 key press Escape;40 shot pause|
match_backrooms_result|Backrooms|3000|60 ui wait RepeatButton;60 shot|BackroomsMonsterNearStart=1
match_backrooms2|Backrooms_2|1500|60 ui wait InfoDialog/Box/OK;30 shot goal;1 key press K;10 ui click InfoDialog/Box/OK;200 shot;1 key press Escape;40 shot pause|
match_backrooms2_result|Backrooms_2|3000|60 ui wait RepeatButton;60 shot|BackroomsMonsterNearStart=1
match_parkour|Parkour|400|300 shot;1 key press Escape;40 shot pause|
match_parkour_result|Parkour|1500|10 key down W;15 key press Space;50 key press Space;35 key up W;1 ui wait RepeatButton;60 shot|ParkourStartCheckpoint=2
match_redgreenlight|RedGreenLight|400|300 shot;1 key press Escape;40 shot pause|
match_redgreenlight_result|RedGreenLight|1500|60 ui wait RepeatButton;60 shot|RedGreenLightRoundSeconds=4
match_glassbridge|GlassBridge|400|60 shot countdown;240 shot;1 key press Escape;40 shot pause|
match_glassbridge_result|GlassBridge|1800|60 ui wait RepeatButton;60 shot|GlassBridgeRoundSeconds=8
match_murderer|Murderer|400|300 shot;1 key press Escape;40 shot pause|
match_deathmatch|Deathmatch|1500|60 ui wait InfoDialog/Box/OK;30 shot goal;1 key press K;10 ui click InfoDialog/Box/OK;200 shot;1 key press Escape;40 shot pause|
match_capturetheflag|CaptureTheFlag|1500|60 ui wait InfoDialog/Box/OK;30 shot goal;1 key press K;10 ui click InfoDialog/Box/OK;200 shot;1 key press Escape;40 shot pause|
match_result|Containers|4000|@match-shots|TeamBattleRoundSeconds=10
arcade_load|Zelvo_LoadScene|60||
arcade_hub|Zelvo_MainMenu|240||
arcade_hub_name|Zelvo_MainMenu|900|1 ui wait AddNicknamePanel/Box/InputField;30 shot;1 ui click AddNicknamePanel/Box/InputField;5 text Arcader;5 ui click AddNicknameOk;60 shot chest|-Nickname_zelvo
arcade_hub_panels|Zelvo_MainMenu|1800|10 ui click BrawlersButton;40 shot brawlers;1 ui click CloseBrawlersButton;10 ui click ShopButton;40 shot shop;1 ui click CloseShopButton;10 ui click PassButton;40 shot pass;1 ui click ClosePassButton;10 ui click BackgroundsButton;40 shot backgrounds|
arcade_fizzeljump|Zelvo_MainMenu|3000|10 ui click PlayButton;1 ui wait InfoCloseButton;20 shot start;1 ui click InfoCloseButton;40 shot play;1 ui click PauseButton;30 shot pause;1 ui click ResumeButton;2 key down A;1 ui wait DeathMenu/RetryButton;40 shot over|ChooseMiniGame=0
arcade_fizzelrun|Zelvo_MainMenu|6000|10 ui click PlayButton;1 ui wait InfoCloseButton;20 shot start;1 ui click InfoCloseButton;150 key press Space;14 shot play;1 ui click PauseButton;30 shot pause;1 ui click ResumeButton;1 ui wait DeathMenu/RetryButton;30 shot over|ChooseMiniGame=1
arcade_fizzelman|Zelvo_MainMenu|4000|10 ui click PlayButton;1 ui wait InfoCloseButton;20 shot start;1 ui click InfoCloseButton;360 shot play;1 ui click PauseButton;30 shot pause;1 ui click ResumeButton;1 ui wait DeathMenu/HomeButton;40 shot over|ChooseMiniGame=2
arcade_zelvobird|Zelvo_MainMenu|6000|10 ui click PlayButton;1 ui wait InfoCloseButton;20 shot start;1 ui click InfoCloseButton;10 key press Space;55 key press Space;55 key press Space;40 shot play;1 ui click PauseButton;30 shot pause;1 ui click ResumeButton;1 ui wait DeathMenu/RetryButton;40 shot over;1 ui click ContinueButton;1 ui wait RespawnNoButton;30 shot respawn|ChooseMiniGame=3
arcade_fizzelpong|Zelvo_MainMenu|6000|10 ui click PlayButton;1 ui wait InfoCloseButton;20 shot start;1 ui click InfoCloseButton;30 ui click PaddleButton;60 key press Space;40 key down W;50 shot play;10 key up W;1 ui click PauseButton;30 shot pause;1 ui click ResumeButton;1 ui wait DeathMenu/RetryButton;60 shot over|ChooseMiniGame=4 FizzelPongComputerStartScore=8
EOF
)

# One screen at one size in one language; prints the name of a screen that did not come up.
run_one() {
    local line=$1 size=$2 lang=$3
    IFS='|' read -r name scene frames script prefs <<<"$line"
    local tag="${name}_${lang}_${size}" work
    work=$(mktemp -d)
    local -A pref=([Language]=$lang [Nickname]=Tester [Nickname_zelvo]=Tester [FirstStartGamePlayer]=1
        [promo_welcome_shown]=1 [promo_rate_done]=1 [promo_channel_done]=1)
    local p
    for p in $prefs; do
        if [[ "$p" == -* ]]; then unset "pref[${p#-}]"; else pref[${p%%=*}]=${p#*=}; fi
    done
    local args=(--scene "$scene" --frames "$frames" --window-size "$size" --data-dir "$work/data" --seed 7)
    for p in "${!pref[@]}"; do args+=(--pref "$p=${pref[$p]}"); done
    local -a want=()
    if [[ "$script" == "@match-shots" ]]; then
        args+=(--match-shots "$work/shots")
        want=("$OUT/${name}_${lang}_${size}.png" "$OUT/match_podium_${lang}_${size}.png")
    elif [[ -z "$script" ]]; then
        args+=(--screenshot "$OUT/$tag.png")
        want=("$OUT/$tag.png")
    else
        local events="" ev at=1
        IFS=';' read -ra parts <<<"$script"
        for ev in "${parts[@]}"; do
            if [[ "$ev" =~ ^(en|ru):(.*)$ ]]; then
                [[ "${BASH_REMATCH[1]}" == "$lang" ]] || continue
                ev=${BASH_REMATCH[2]}
            fi
            at=$((at + ${ev%% *}))
            ev=${ev#* }
            if [[ "$ev" =~ ^shot( (.+))?$ ]]; then
                local file="$OUT/$tag.png"
                [[ -n "${BASH_REMATCH[2]}" ]] && file="$OUT/${name}_${BASH_REMATCH[2]}_${lang}_${size}.png"
                events+="$at shot $file"$'\n'
                want+=("$file")
            else
                events+="$at $ev"$'\n'
            fi
        done
        events+="$((at + 2)) quit"$'\n'
        printf '%s' "$events" >"$work/input.txt"
        args+=(--input "$work/input.txt")
    fi
    local w=${size%x*} h=${size#*x} attempt f missing
    # A second try for a window that failed to come up on a busy machine (LOOK_ATTEMPTS=1: none).
    for attempt in $(seq 1 "${LOOK_ATTEMPTS:-2}"); do
        xvfb-run -a -s "-screen 0 ${w}x${h}x24" "$APP" "${args[@]}" >"$work/log.txt" 2>&1 || true
        missing=0
        for f in "${want[@]}"; do [[ -f "$f" ]] || missing=1; done
        [[ "$script" == "@match-shots" && -f "$work/shots/podium.png" ]] && missing=0
        [[ $missing == 0 ]] && break
    done
    if [[ "$script" == "@match-shots" ]]; then
        [[ -f "$work/shots/result.png" ]] && mv "$work/shots/result.png" "${want[0]}"
        [[ -f "$work/shots/podium.png" ]] && mv "$work/shots/podium.png" "${want[1]}"
    fi
    for f in "${want[@]}"; do
        [[ -f "$f" ]] || echo "MISSING $(basename "$f") (log: $work/log.txt)"
    done
    grep -h "texture missing\|lacks\|glyph missing\|ui wait timed out" "$work/log.txt" | sed "s/^/$tag: /" || true
}
export -f run_one
export OUT APP

# ---------------- screens only the game server reaches ----------------
# The online lobby and session list, the joining screen, the online matches with a peer (its plate and chat balloon)
# and each round's result, a kick and a lost connection: each run starts its own fake game server
# (tests/Fixtures/FakeGameServer) on a free port, points the game at it through VORBIX_SERVER and stops it afterwards.
# On by default; LOOK_ONLINE=0 leaves these screens out (said so at the end). A server that does not build or start is
# reported as missing screens, never skipped in silence. The rounds end on the server's clock: the scripts shoot the
# result before anything modal (pause, scoreboard) that the round's end could come over. The joining screen's server
# never answers the join: the client gives up only after its 10 s timeout, later than 20 frames can reach even at the
# engine's 1/3 s frame cap, so a loaded machine cannot finish the join before the shot.
#
# name | fake server options | scene | frame cap | input script | preferences (as above)
ONLINE_SCREENS=$(cat <<'EOF'
online_lobby|--sessions 23|MainMenu|2400|30 ui click PlayButton;10 ui click OnlineLobbyButton;40 shot;1 ui click PublicSessionsButton;1 ui wait SessionRow9;40 shot list;1 ui click NextPageButton;5 ui click NextPageButton;40 shot last|
online_private|--sessions 3|MainMenu|2400|30 ui click PlayButton;10 ui click OnlineLobbyButton;20 ui click ConnectIdField;5 text NOSUCH;1 ui click ConnectPasswordField;5 text secret;5 ui click ConnectButton;40 shot wrongid;1 ui click CreateIdField;5 text PUB01;5 ui click CreateButton;40 shot idbusy|
online_joining|--no-join-answer|MainMenu|2400|30 ui click PlayButton;10 ui click Mode Deathmatch;20 shot|
online_deathmatch|--bot --chat "Привет! Who wants a rematch?" --round-seconds 70|MainMenu|9000|30 ui click PlayButton;10 ui click Mode Deathmatch;1 ui wait InfoDialog/Box/OK;30 shot goal;1 key press K;10 ui click InfoDialog/Box/OK;200 shot;1 ui click ScoreboardButton;30 shot scores;1 ui click ScoreboardButton;1 ui wait Notice;20 shot result;1 key press Escape;40 shot pause|
online_deathmatch_lost|--bot --round-seconds 45 --round-winner other|MainMenu|9000|30 ui click PlayButton;10 ui click Mode Deathmatch;1 ui wait InfoDialog/Box/OK;1 key press K;10 ui click InfoDialog/Box/OK;1 ui wait InfoDialog/Box/OK;30 shot|
online_capturetheflag|--bot --chat "Флаг у меня, прикройте!" --round-seconds 60|MainMenu|9000|30 ui click PlayButton;10 ui click Mode CaptureTheFlag;1 ui wait InfoDialog/Box/OK;30 shot goal;1 key press K;10 ui click InfoDialog/Box/OK;200 shot;1 ui wait InfoDialog/Box/OK;30 shot result;1 ui click InfoDialog/Box/OK;10 key press Escape;40 shot pause|
online_murderer|--bot --round-seconds 40|MainMenu|9000|30 ui click PlayButton;10 ui click Mode Murderer;200 shot;1 ui wait GameResultPanel;30 shot result|mode_unlocked_Murderer=1
online_teambattle|--bot --chat "Go go go!" --round-seconds 60|MainMenu|9000|30 ui click PlayButton;10 ui click Mode teambattle online;1 ui wait ScoreboardButton;200 shot;1 ui wait InfoDialog/Box/OK;30 shot result;1 ui click InfoDialog/Box/OK;10 key press K;10 ui click ScoreboardButton;30 shot scores|
online_sandbox|--bot --chat "Look at my tower"|MainMenu|6000|30 ui click PlayButton;10 ui click Mode OnlineSandbox;300 shot|
online_parkour|--bot|MainMenu|6000|30 ui click PlayButton;10 ui click Mode Online_Parkour;300 shot|
online_kicked|--bot --kick-seconds 20|MainMenu|9000|30 ui click PlayButton;10 ui click Mode OnlineSandbox;1 ui wait PauseButton;1 ui wait InfoDialog/Box/OK;10 shot|
online_lost|--bot --silent-seconds 20|MainMenu|9000|30 ui click PlayButton;10 ui click Mode OnlineSandbox;1 ui wait PauseButton;1 ui wait InfoDialog/Box/OK;10 shot|
EOF
)
LOOK_ONLINE=${LOOK_ONLINE:-1}
SERVER="$ROOT/tests/Fixtures/FakeGameServer/bin/Debug/net10.0/FakeGameServer"
online_note=""
if [[ "$LOOK_ONLINE" == 1 ]]; then
    dotnet build "$ROOT/tests/Fixtures/FakeGameServer" -nologo -v q >/dev/null 2>&1 || online_note="the fake game server did not build"
else
    online_note="left out (LOOK_ONLINE=$LOOK_ONLINE)"
fi

# One online screen: its own fake server on a free port for the one window run, stopped afterwards.
run_online() {
    local line=$1 size=$2 lang=$3 name flags rest
    IFS='|' read -r name flags rest <<<"$line"
    local log port="" pid i
    log=$(mktemp)
    declare -a opts="($flags)"
    "$SERVER" --port 0 "${opts[@]}" </dev/null >"$log" 2>&1 &
    pid=$!
    for i in $(seq 1 300); do
        port=$(sed -n '1s/.*listening on 127\.0\.0\.1:\([0-9]*\).*/\1/p' "$log")
        [[ -n "$port" ]] && break
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.1
    done
    if [[ -z "$port" ]]; then
        echo "MISSING ${name}_${lang}_${size}: the fake game server did not start: $(head -c 300 "$log" | tr '\n' ' ') (log: $log)"
        kill "$pid" 2>/dev/null || true
        return
    fi
    # One try: the server's round, kick or silence is spent by the first window.
    LOOK_ATTEMPTS=1 VORBIX_SERVER="127.0.0.1:$port" run_one "$name|$rest" "$size" "$lang"
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    rm -f "$log"
}
export -f run_online
export SERVER

# The list's lines kept by LOOK_ONLY, once per language and size, as NUL-separated (line, size, language) triples.
jobs_of() {
    local list=$1 lang size line prefix keep
    for lang in $LANGS; do
        for size in $SIZES; do
            while IFS= read -r line; do
                [[ -z "$line" ]] && continue
                if [[ -n "$ONLY" ]]; then
                    keep=0
                    for prefix in $ONLY; do [[ "$line" == "$prefix"* ]] && keep=1; done
                    [[ $keep == 1 ]] || continue
                fi
                printf '%s\0%s\0%s\0' "$line" "$size" "$lang"
            done <<<"$list"
        done
    done
}

report=$(jobs_of "$SCREENS" | xargs -0 -r -n 3 -P "$JOBS" bash -c 'run_one "$0" "$1" "$2"')

if [[ -z "$online_note" ]]; then
    online_report=$(jobs_of "$ONLINE_SCREENS" | xargs -0 -r -n 3 -P "$JOBS" bash -c 'run_online "$0" "$1" "$2"')
    report=$(printf '%s\n%s' "$report" "$online_report" | sed '/^$/d')
fi

shots=()
for f in "$OUT"/*.png; do
    [[ "$(basename "$f")" == contact-sheet.png ]] || shots+=("$f")
done
# Thumbnails first, one at a time: two hundred full-size shots at once exhaust ImageMagick's default pixel cache.
thumbs=$(mktemp -d)
for f in "${shots[@]}"; do
    convert "$f" -thumbnail 384x216 "$thumbs/$(basename "$f")"
done
# At least six a row, and few enough rows for ImageMagick's default 16K-pixel limit on a side (60 rows of 240 px).
cols=$(( (${#shots[@]} + 59) / 60 )); (( cols < 6 )) && cols=6
montage -font "$ROOT/src/Game/Assets/fonts/DejaVuSans.ttf" -background '#20222c' -fill white -pointsize 12 -label '%t' -geometry 384x216+4+4 -tile "${cols}x" \
    "$thumbs"/*.png "$OUT/contact-sheet.png"
rm -rf "$thumbs"
echo "look-check: $(( ${#shots[@]} )) screenshots and contact-sheet.png in $OUT"
if [[ -n "$online_note" ]]; then
    echo "look-check: the online screens were not walked: $online_note"
    [[ "$LOOK_ONLINE" == 1 ]] && exit 1
fi
if [[ -n "$report" ]]; then
    echo "$report"
    grep -q '^MISSING' <<<"$report" && exit 1
fi
exit 0
