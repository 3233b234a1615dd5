#!/bin/sh
# The README's two screenshots, from the real window under Xvfb on a plain run of the checkout:
# a fresh data folder goes through the hot update (the development server sends the bundles slowly,
# so the progress shows), then the same folder logs straight into the lobby.
set -eu
cd "$(dirname "$0")/../.."
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run() {
  xvfb-run -a -s "-screen 0 1024x1400x24" dotnet run --project src/Shell.App -- \
    --data-dir "$data" --accept-prompts --quit-after-frames 3000 --quit-after-screenshot "$@"
}
run --set dev.update_kbps=100 --screenshot docs/screenshots/update.png \
  --screenshot-after-log "resources to update..." --screenshot-frame 90
run --set sample.auto_login=测试员 --set "sample.auto_chat=大家好 [笑] 今晚一起出海吧 [赞][爱心]" --screenshot docs/screenshots/lobby.png \
  --screenshot-after-log "sample;lobby;shown" --screenshot-frame 60
